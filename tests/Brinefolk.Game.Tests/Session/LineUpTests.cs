using System.Numerics;
using Brinefolk.Engine;
using Brinefolk.Engine.Rendering;
using Brinefolk.Game.Content;

namespace Brinefolk.Game.Tests.Session;

/// <summary>The menu's character line-up: the figure in front is the one the card names.</summary>
public sealed class LineUpTests
{
    private static (string Front, string Card, float Gap) Look(MenuHost m) => m.Run(() =>
    {
        var chooser = SceneObject.FindObjectOfType<CharacterSelect>()!;
        var cam = Camera.Main!.Transform.Position;
        var root = chooser.charactersRoot!;
        var figures = Enumerable.Range(0, root.ChildCount).Select(root.GetChild).ToList();
        var front = figures.MinBy(f => Vector3.Distance(f.Position, cam))!;
        // Room between neighbours: the closest two figures' feet.
        float gap = float.MaxValue;
        for (int i = 0; i < figures.Count; i++)
            for (int j = i + 1; j < figures.Count; j++)
                gap = Math.Min(gap, Vector3.Distance(figures[i].Position, figures[j].Position));
        return (front.SceneObject.Name, chooser.nameDisplay!.Text, gap);
    });

    [Fact]
    public void Coming_back_to_the_menu_and_wrapping_round_keep_the_card_and_the_front_figure_together()
    {
        using var m = new MenuHost();
        m.Step(120);
        var (front, card, gap) = Look(m);
        Assert.Equal(front, card);
        Assert.True(gap > 1.5f, $"figures stand {gap:0.##} apart: they walk into each other");

        // All the way round and one further: character 1 is in front again.
        int count = m.Run(() => SceneObject.FindObjectOfType<CharacterSelect>()!.CharacterCount);
        for (int i = 0; i < count + 1; i++)
        {
            m.Run(() => SceneObject.FindObjectOfType<CharacterSelect>()!.NextCharacter());
            m.Step(120);
            (front, card, _) = Look(m);
            Assert.Equal(front, card);
        }

        // Back to the lobby (the menu scene built again) with character 1 still chosen.
        m.Run(() => SceneManager.Load(MenuScene.Name));
        m.Step(3);
        (front, card, _) = Look(m);
        Assert.Equal(front, card);
        Assert.Equal(1, m.Run(() => CharacterSelect.selectedCharacter));
    }
}
