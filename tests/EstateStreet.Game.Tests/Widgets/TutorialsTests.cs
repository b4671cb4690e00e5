/*
 * Checks which tutorial hint is visible, how finishing a part is saved, and how the hints sit in
 * the real game scene. The first two tests use bare objects from Make, where only Tutorials and
 * its flags matter; the others load the game scene and measure what TutorialsBuilder placed there.
 * Tutortial takes a step: 0 to 3 ask for a hint, while -1 and -2 finish the first and second part.
 * Visible turns the hints' state into one index and fails if two show at once.
 */
using EstateStreet.Engine;
using EstateStreet.Game.Tests.Scenes;
using EstateStreet.Scenes;
using EstateStreet.TestSupport;
using EstateStreet.UI;

namespace EstateStreet.Game.Tests.Widgets;

public class TutorialsTests
{
    /// <summary>
    /// Each row gives the two saved flags, the step and the hint expected. With the first flag set,
    /// steps 0 and 2 show nothing but 3 still does; with the second set, 3 shows nothing but 2
    /// does. Steps 4 and -3 match no hint, so they only clear the screen.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(0, 0, 1, 1)]
    [InlineData(0, 0, 2, 2)]
    [InlineData(0, 0, 3, 3)]
    [InlineData(1, 0, 0, null)]
    [InlineData(1, 0, 2, null)]
    [InlineData(1, 0, 3, 3)]
    [InlineData(0, 1, 3, null)]
    [InlineData(0, 1, 2, 2)]
    [InlineData(0, 0, 4, null)]
    [InlineData(0, 0, -3, null)]
    public void A_step_hides_every_hint_then_shows_its_own_unless_its_part_is_done(int tutorial1, int tutorial2, int step, int? shown)
    {
        using var host = new TestHost();
        var (tutorials, hints, _) = Make(host, tutorial1, tutorial2);
        // Every hint starts active, so a null result proves that the step hid them and not that
        // they were off already.
        foreach (var hint in hints)
        {
            hint.SetActive(true);
        }

        tutorials.Tutortial(step);

        Assert.Equal(shown, Visible(hints));
    }

    [Theory]
    [InlineData(-1, Tutorials.FirstPartKey, 2, 3)]
    [InlineData(-2, Tutorials.SecondPartKey, 3, 1)]
    public void Finishing_a_part_hides_the_hints_saves_its_flag_and_silences_that_part_only(int finish, string key, int silenced, int stillShown)
    {
        using var host = new TestHost();
        var (tutorials, hints, settings) = Make(host, 0, 0);
        // Puts a hint on screen first, so that the finishing step has something to hide.
        tutorials.Tutortial(silenced);

        tutorials.Tutortial(finish);

        Assert.Null(Visible(hints));
        // Checks the reloaded settings, so a flag that was set but not saved would fail here. The
        // other part's flag must still read 0.
        var restarted = settings.Reload();
        Assert.Equal(1, restarted.GetInt(key));
        Assert.Equal(0, restarted.GetInt(key == Tutorials.FirstPartKey ? Tutorials.SecondPartKey : Tutorials.FirstPartKey));
        tutorials.Tutortial(silenced);
        Assert.Null(Visible(hints));
        tutorials.Tutortial(stillShown);
        Assert.Equal(stillShown, Visible(hints));
    }

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(1, 0, true)]
    [InlineData(0, 1, true)]
    public void The_tutorial_exists_in_the_game_scene_until_both_parts_are_done(int tutorial1, int tutorial2, bool exists)
    {
        // The flags go in before the scene loads, because they decide whether the tutorial is
        // there at all.
        var settings = new MemorySettings();
        settings.SetInt(Tutorials.FirstPartKey, tutorial1);
        settings.SetInt(Tutorials.SecondPartKey, tutorial2);
        using var game = new SceneFixture(settings: settings);
        game.Host.Loop.Scenes.Load(SceneNames.Game);
        game.Host.Step();

        var root = game.Find("Game");
        Assert.Equal(exists, Tutorials.Instance is not null);
        Assert.Equal(exists, root.Find(TutorialsBuilder.ObjectName) is not null);
        if (!exists)
        {
            // Inactive children are searched too, so hints that were built and merely hidden would
            // fail.
            Assert.DoesNotContain(root.GetComponentsInChildren<RectTransform>(includeInactive: true), r => r.GameObject.Name.StartsWith("Hint", StringComparison.Ordinal));
        }

        Assert.Empty(game.Host.Errors);
    }

    [Fact]
    public void A_first_start_greets_the_player_with_the_estates_hint_and_a_new_scene_drops_the_old_instance()
    {
        using var game = new SceneFixture();
        game.Host.Loop.Scenes.Load(SceneNames.Game);
        game.Host.Step();

        var hints = Enumerable.Range(0, 4).Select(i => game.Find($"Game/{TutorialsBuilder.ObjectName}/Hint{i}")).ToList();
        // The test has not called Tutortial, so the scene itself must have asked for step 0.
        Assert.Equal(0, Visible(hints));
        Assert.Equal(TutorialsBuilder.Hints[0].Text, game.Find($"Game/{TutorialsBuilder.ObjectName}/Hint0/Bubble/Text").GetComponent<Text>()!.Content);

        game.Host.Loop.Scenes.Load(SceneNames.Start);
        // The instances are static and would outlive their scene if leaving it did not clear them.
        Assert.Null(Tutorials.Instance);
        Assert.Null(ToastManager.Instance);
    }

    [Theory]
    [InlineData(0, "Game/LowerMenu/MenuButton")]
    [InlineData(2, "Game/Street/Content/Floors/Floor0/Houses/Slot0")]
    [InlineData(3, "Game/TopBar/LevelBar")]
    public void A_hint_arrow_points_at_its_target_from_just_beside_it(int step, string target)
    {
        using var game = new SceneFixture();
        game.Host.Loop.Scenes.Load(SceneNames.Game);
        game.Host.Step();
        Tutorials.Instance!.Tutortial(step);
        game.Host.Step();

        var arrow = game.Find($"Game/{TutorialsBuilder.ObjectName}/Hint{step}/Arrow").GetComponent<RectTransform>()!.WorldRect;
        var goal = game.Find(target).GetComponent<RectTransform>()!.WorldRect;
        Assert.InRange(arrow.Center.X, goal.X, goal.XMax);
        // The gap runs from the arrow's tip to the target's near edge: an arrow pointing down sits
        // above its target, one pointing up sits below. With a target top at 200 and an arrow
        // bottom at 210 the gap is 10; a negative gap is an overlap, and up to 30 units either way
        // pass.
        var gap = TutorialsBuilder.Hints[step].PointsDown ? arrow.Y - goal.YMax : goal.Y - arrow.YMax;
        Assert.InRange(gap, -30f, 30f);
    }

    [Fact]
    public void Every_hint_stays_on_the_canvas_with_its_text_inside_its_bubble()
    {
        using var game = new SceneFixture();
        game.Host.Loop.Scenes.Load(SceneNames.Game);
        game.Host.Step();

        for (var step = 0; step < TutorialsBuilder.Hints.Count; step++)
        {
            // Fresh settings have neither part done, so each step really shows its hint before it
            // is measured.
            Tutorials.Instance!.Tutortial(step);
            var hint = game.Find($"Game/{TutorialsBuilder.ObjectName}/Hint{step}");
            foreach (var part in new[] { "Bubble", "Arrow" })
            {
                var box = hint.Find(part)!.GetComponent<RectTransform>()!.WorldRect;
                Assert.True(box.X >= 0 && box.XMax <= 1080 && box.Y >= 0 && box.YMax <= 1920, $"hint {step} {part} at {box}");
            }

            var text = hint.FindPath("Bubble/Text")!.GetComponent<Text>()!;
            var lines = text.GetLines();
            Assert.True(lines.Max(l => l.Width) <= text.RectTransform.Size.X && lines.Sum(l => l.Height) <= text.RectTransform.Size.Y, $"hint {step} text overflows");
            // Keeps text from passing the fit check above merely by being set too small to read.
            Assert.True(lines[0].Runs[0].FontSize >= 30, "never smaller than 30 units");
        }
    }

    /// <summary>
    /// Builds Tutorials without the scene. The flags are saved and the hint list is assigned before
    /// the component joins its object, so both are in place from its first hook on.
    /// </summary>
    private static (Tutorials Tutorials, List<GameObject> Hints, MemorySettings Settings) Make(TestHost host, int tutorial1, int tutorial2)
    {
        var settings = new MemorySettings();
        settings.SetInt(Tutorials.FirstPartKey, tutorial1);
        settings.SetInt(Tutorials.SecondPartKey, tutorial2);
        var root = new GameObject("Tutorials", host.Loop);
        var hints = Enumerable.Range(0, 4).Select(i => new GameObject($"Hint{i}", root)).ToList();
        var tutorials = root.AddComponent(new Tutorials(settings) { tutorials = hints });
        return (tutorials, hints, settings);
    }

    /// <summary>
    /// Returns the index of the one active hint, or null when none is. It reads each hint's own
    /// ActiveSelf, so the state of a parent does not affect the answer.
    /// </summary>
    private static int? Visible(IReadOnlyList<GameObject> hints)
    {
        var shown = hints.Select((h, i) => (h, i)).Where(p => p.h.ActiveSelf).Select(p => p.i).ToList();
        Assert.True(shown.Count <= 1, $"hints {string.Join(", ", shown)} are shown together");
        return shown.Count == 0 ? null : shown[0];
    }
}
