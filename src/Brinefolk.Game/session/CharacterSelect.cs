using System.Collections;
using System.Globalization;
using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Animation;
using Brinefolk.Engine.UI;
using Brinefolk.Voxels;

namespace Brinefolk.Game;

/// <summary>
/// The character chooser: a turning line-up of display characters, the chosen character's figures,
/// a voice line on every change and idle fidgets. The choice lasts for the whole run of the game.
/// </summary>
public sealed class CharacterSelect : Component
{
    public CustomNetworkManager? customNetworkManager;
    public Transform? charactersRoot;
    public int degrees;
    public SceneObject? mainMenu;
    public UIText? walkSpeedDisplay, runSpeedDisplay, maxHealthDisplay, meleeRangeDisplay, meleeDamageDisplay;
    public AudioClip? buttonHighlight, buttonClick;
    public AudioSource? thisAudioSource;
    public AudioClip[] piratePhrases = [];
    public AudioClip[] navyPhrases = [];
    public Animator[] thisAnimators = [];
    public int randomAction;

    /// <summary>The chosen character's name, if the chooser shows one.</summary>
    public UIText? nameDisplay;

    private Routine? _fidget;

    /// <summary>The chosen character index; kept for the whole run (per game instance), never stored.</summary>
    public static int selectedCharacter
    {
        get => GameContext.CurrentOrNull?.Services.TryGet<Choice>()?.Index ?? 0;
        set
        {
            var ctx = GameContext.Current;
            var c = ctx.Services.TryGet<Choice>();
            if (c == null)
                ctx.Services.Set(c = new Choice());
            c.Index = value;
        }
    }

    private sealed class Choice
    {
        public int Index;
    }

    /// <summary>Number of display characters (bounds the index).</summary>
    public int CharacterCount => charactersRoot?.ChildCount ?? 0;

    public override void OnCreate()
    {
        if (charactersRoot != null)
            CollectAnimators();
    }

    private void CollectAnimators()
    {
        var list = new List<Animator>();
        charactersRoot!.SceneObject.GetComponentsInChildren(list, true);
        foreach (var a in list)
            a.fireEvents = false;
        thisAnimators = list.ToArray();
    }

    public override void OnStart()
    {
        if (thisAnimators.Length == 0 && charactersRoot != null)
            CollectAnimators();
        customNetworkManager ??= SceneObject.FindObjectOfType<CustomNetworkManager>() ?? Net.NetworkManager.singleton as CustomNetworkManager;
        thisAudioSource ??= SceneObject.GetComponent<AudioSource>();
        if (selectedCharacter >= CharacterCount && CharacterCount > 0)
            selectedCharacter = 0;
        // Back from a game the choice is kept: the line-up starts turned to it, so the card and the
        // figure in front agree.
        degrees = -(int)MathF.Round(StepDegrees(CharacterCount) * selectedCharacter);
        if (charactersRoot != null)
            charactersRoot.LocalRotation = Quaternion.CreateFromYawPitchRoll(degrees * (MathF.PI / 180f), 0, 0);
        UpdateStatsDisplay();
        _started = true;
        _fidget = StartRoutine(AnimatePirates());
        PlaySoundEffect();
    }

    public override void OnEnable()
    {
        // Coming back to the chooser starts the fidgets again.
        if (_started && _fidget == null)
            _fidget = StartRoutine(AnimatePirates());
    }

    private bool _started;

    public override void OnDisable()
    {
        if (_fidget != null)
            StopRoutine(_fidget);
        _fidget = null;
    }

    public void NextCharacter()
    {
        int n = CharacterCount;
        if (n == 0)
            return;
        selectedCharacter = selectedCharacter + 1 >= n ? 0 : selectedCharacter + 1;
        UpdateStatsDisplay();
        degrees -= (int)MathF.Round(StepDegrees(n));
        PlaySoundEffect();
    }

    public void PreviousCharacter()
    {
        int n = CharacterCount;
        if (n == 0)
            return;
        selectedCharacter = selectedCharacter <= 0 ? n - 1 : selectedCharacter - 1;
        UpdateStatsDisplay();
        degrees += (int)MathF.Round(StepDegrees(n));
        PlaySoundEffect();
    }

    public void SelectCharacter()
    {
        mainMenu?.SetActive(true);
        Play(buttonClick);
    }

    public void OnHover() => Play(buttonHighlight);

    public override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Right))
            NextCharacter();
        if (Input.GetKeyDown(Key.Left))
            PreviousCharacter();
        if (charactersRoot != null)
        {
            var target = Quaternion.CreateFromYawPitchRoll(degrees * (MathF.PI / 180f), 0, 0);
            charactersRoot.LocalRotation = TurnToward(charactersRoot.LocalRotation, target, 1f);
        }
    }

    /// <summary>Turns at most <paramref name="maxDegrees"/> toward the target, landing on it exactly once closer.</summary>
    public static Quaternion TurnToward(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(from, to)), 0f, 1f);
        float angle = 2f * MathF.Acos(dot) * (180f / MathF.PI);
        if (angle <= maxDegrees || angle < 1e-4f)
            return to;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }

    /// <summary>The template of a character index, if the manager has one.</summary>
    public string? TemplateOf(int index) =>
        customNetworkManager?.playerPrefabs is { } p && index >= 0 && index < p.Length ? p[index] : null;

    private void UpdateStatsDisplay()
    {
        var stats = CharacterStats.Of(TemplateOf(selectedCharacter));
        if (stats is not { } s)
            return;
        Set(walkSpeedDisplay, s.WalkSpeed.ToString(CultureInfo.InvariantCulture));
        Set(runSpeedDisplay, s.RunSpeed.ToString(CultureInfo.InvariantCulture));
        Set(maxHealthDisplay, s.MaxHealth.ToString(CultureInfo.InvariantCulture));
        Set(meleeRangeDisplay, s.MeleeRange.ToString(CultureInfo.InvariantCulture));
        Set(meleeDamageDisplay, s.MeleeDamage.ToString(CultureInfo.InvariantCulture));
        Set(nameDisplay, s.DisplayName);

        static void Set(UIText? t, string v)
        {
            if (t != null) t.Text = v;
        }
    }

    /// <summary>Degrees between two neighbours of the line-up: the characters share the whole circle.</summary>
    public static float StepDegrees(int count) => count <= 0 ? 0f : 360f / count;

    /// <summary>Characters 0 and 1 are navy; everyone else speaks like a pirate.</summary>
    public static bool IsNavy(int index) => index is 0 or 1;

    private void PlaySoundEffect()
    {
        var phrases = IsNavy(selectedCharacter) ? navyPhrases : piratePhrases;
        if (phrases.Length == 0)
            Play(buttonClick);
        else
            Play(phrases[GameRandom.Range(0, phrases.Length)]);
    }

    private void Play(AudioClip? clip)
    {
        if (thisAudioSource != null && clip != null)
            thisAudioSource.PlayOneShot(clip);
    }

    private IEnumerator AnimatePirates()
    {
        while (true)
        {
            foreach (var a in thisAnimators)
            {
                if (a == null || a.IsDestroyed)
                    continue;
                randomAction = GameRandom.Range(0, 4);
                switch (randomAction)
                {
                    // They stand on the quay: weight shifts, no walking on the spot into the neighbours.
                    case 0: a.SetFloat("Speed", 0f); break;
                    case 1: a.SetTrigger("Attack"); break;
                    case 2: a.SetTrigger("Attack2"); break;
                    default: a.SetTrigger("Jump"); break;
                }
            }
            yield return new WaitSeconds(GameRandom.Range(2, 5));
        }
    }
}

/// <summary>What the chooser shows of a character template.</summary>
public readonly record struct CharacterStats(string DisplayName, float WalkSpeed, float RunSpeed, int MaxHealth, float MeleeRange, int MeleeDamage)
{
    /// <summary>Reads the statistics from a template without spawning it; none when it has no player part.</summary>
    public static CharacterStats? Of(string? template)
    {
        if (string.IsNullOrEmpty(template) || !Templates.Contains(template))
            return null;
        var proto = Templates.Get(template);
        var player = proto?.GetComponent<NetworkPlayer>();
        if (player is null)
            return null;
        var fpc = proto!.GetComponentInChildren<FirstPersonController>(true);
        string name = proto.GetComponent<CharacterInfo>()?.displayName ?? template;
        return new CharacterStats(name, fpc?.walkSpeed ?? player.walkSpeed, fpc?.runSpeed ?? player.runSpeed,
            player.maxHealth, player.meleeRange, player.meleeBluntDamage);
    }
}

/// <summary>The display name and group of a character template.</summary>
public sealed class CharacterInfo : Component
{
    public string displayName = "";
    public bool navy;
}
