using EstateStreet.Engine;
using EstateStreet.Game.Tests.Estates;
using EstateStreet.UI;

namespace EstateStreet.Game.Tests.Widgets;

/// <summary>Each first-time hint in the real street: its bubble and arrow clear of the controls it does not point at.</summary>
public sealed class HintPlacementTests
{
    // What each step points at, by the name of an object on the way up from it; every other control must stay
    // uncovered. Step 2 points at the first lot, which is left out of its list.
    private static readonly string[] Targets = ["LowerMenu", "LowerMenu", "", "TopBar"];

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_hint_covers_none_of_the_controls_it_does_not_point_at(int step)
    {
        using var rig = new EstateRig();
        var game = rig.Host.Loop.FindRoot("Game")!;
        if (step == 2)
        {
            // As the player gets there: the free first estate bought in the menu, waiting for its lot.
            rig.Click(game.FindPath("LowerMenu/MenuButton")!);
            rig.Host.RunFor(EstateStreet.Menus.LowerMenuPanel.SlideSeconds + 0.05);
            rig.Click(((EstateStreet.Estates.ItemHouse)rig.Controller.itemHouses[0]).Upgrade!.GameObject);
            rig.Host.RunFor(EstateStreet.Menus.LowerMenuPanel.SlideSeconds + 0.05);
            Assert.True(game.FindPath("Placing/Bar/Cancel")!.ActiveInHierarchy);
        }

        Tutorials.Instance!.Tutortial(step);
        rig.Host.Step();

        var controls = new Dictionary<string, GameObject>
        {
            ["Move button"] = game.Find("MoveButton")!,
            ["settings button"] = game.Find("SettingsButton")!,
            ["booster row"] = game.Find("Boosters")!,
            ["floor button"] = rig.Manager.requireForNextLevel!,
            ["menu button"] = game.FindPath("LowerMenu/MenuButton")!,
            ["level bar"] = game.FindPath("TopBar/LevelBar")!,
            ["placing Cancel button"] = game.FindPath("Placing/Bar/Cancel")!,
        };
        if (step == 2)
        {
            // The lots to choose from, all but the one the arrow touches.
            for (var column = 1; column < 4; column++)
            {
                controls[$"lot 0-{column}"] = rig.Slot(0, column);
                controls[$"lot 1-{column}"] = rig.Slot(1, column);
            }

            controls["lot 1-0"] = rig.Slot(1, 0);
            controls["placing bar"] = game.FindPath("Placing/Bar/Pill")!;
        }

        var hint = game.FindPath($"{TutorialsBuilder.ObjectName}/Hint{step}")!;
        Assert.True(hint.ActiveInHierarchy);
        foreach (var part in new[] { "Bubble", "Arrow" })
        {
            var rect = hint.Find(part)!.GetComponent<RectTransform>()!.WorldRect;
            foreach (var (name, control) in controls)
            {
                if (IsTarget(step, control) || !control.ActiveInHierarchy)
                {
                    continue;
                }

                var other = control.GetComponent<RectTransform>()!.WorldRect;
                Assert.False(rect.Overlaps(other), $"step {step}: the {part} {rect} covers the {name} {other}");
            }
        }
    }

    private static bool IsTarget(int step, GameObject control)
    {
        for (var obj = control; obj is not null; obj = obj.Parent)
        {
            if (obj.Name == Targets[step])
            {
                return true;
            }
        }

        return false;
    }
}
