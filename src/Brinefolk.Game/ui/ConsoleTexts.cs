/*
 * Holds the console's messages and builds its two help sheets from tables of keys and commands.
 * Each sheet is put together once, when the class is first initialised, by wrapping the value
 * column in a yellow tag through Value and appending the description. Changing a table entry
 * therefore changes the sheet with no further edit.
 */
using System.Text;

namespace Brinefolk.Game.UI;

/// <summary>The console's own texts, word for word.</summary>
public static class ConsoleTexts
{
    /// <summary>
    /// The yellow tag nests inside the green one, so the text after it returns to green; both need
    /// their closing tags.
    /// </summary>
    public const string FirstOpening = "<color=green>Enter <color=yellow>/help</color> for a list of commands.</color>";
    public const string InvalidCommand = "<color=orange>Invalid command.</color>";
    public const string BeltHint = "<color=green>Press <color=yellow>Number</color> to select an item, <color=yellow>Tab</color> to toggle belt.</color>";

    /// <summary>Value, description, whether the line ends after it.</summary>
    public static readonly (string Value, string Description, bool Break)[] Keys =
    [
        ("W/A/S/D", " : Move player (front/left/back/right)", true),
        ("F", " : Toggle Flight Mode", true),
        ("Q/E", " : Fly up / down", true),
        ("C", " : Toggles crouching", true),
        ("Left Shift", " : Hold while move to run / fly faster", true),
        ("T", " : Interacts with an object", true),
        ("G", " : Throws currently selected item", true),
        ("L", " : Toggles character light", true),
        ("Mouse Move", " : Look around", true),
        ("Mouse Left Button", " : Fire / hit blocks", true),
        ("Mouse Right Button", " : Build blocks", true),
        ("Tab", " : Show inventory and browse items (Tab / Shift-Tab)", true),
        ("Esc", " : Closes all windows (inventory, console)", true),
        ("B", " : Activate Build mode", true),
        ("F1", " : Show / hide console", true),
        ("F2", " : Show / hide debug window", true),
        ("Control + F3", " : Load Game / ", false),
        ("Control + F4", " : Quick save", true),
        ("F8", " : Toggle FPS", false),
    ];

    public static readonly (string Value, string Description)[] Commands =
    [
        ("/help", " : Show this list of commands"),
        ("/keys", " : Show available keys and actions"),
        ("/clear", " : Clear the console"),
        ("/time hh:mm", " : Sets time of day in 23:59 hour format"),
        ("/debug", " : Shows debug info about the last voxel hit"),
    ];

    /// <summary>
    /// Static fields are initialised in the order they are written, so both sheets must stay below
    /// Keys and Commands; placed above them, the builders would loop over null and the class would
    /// fail to initialise.
    /// </summary>
    public static readonly string KeySheet = BuildKeySheet();
    public static readonly string CommandSheet = BuildCommandSheet();

    public static string Value(string v) => "<color=yellow>" + v + "</color>";

    private static string BuildKeySheet()
    {
        var sb = new StringBuilder("<color=orange>** KEY LIST **</color><\n");
        foreach (var (v, d, br) in Keys)
        {
            sb.Append(Value(v)).Append(d);
            // An entry without a break shares its line with the next one: "Control + F3 : Load
            // Game / " runs straight on into "Control + F4 : Quick save".
            if (br) sb.Append('\n');
        }
        return sb.ToString();
    }

    private static string BuildCommandSheet()
    {
        var sb = new StringBuilder("<color=orange>** COMMAND LIST **</color>\n");
        foreach (var (v, d) in Commands) sb.Append(Value(v)).Append(d).Append('\n');
        // The closing hint ends the sheet with no line break after it.
        sb.Append("Press <color=yellow>F1</color> again or <color=yellow>ESC</color> to return to game.");
        return sb.ToString();
    }
}
