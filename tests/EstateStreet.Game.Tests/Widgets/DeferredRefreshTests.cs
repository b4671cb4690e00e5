using System.Collections;
using EstateStreet.Engine;
using EstateStreet.TestSupport;
using EstateStreet.UI;

namespace EstateStreet.Game.Tests.Widgets;

public class DeferredRefreshTests
{
    [Fact]
    public void Routine_asks_every_frame_redraw_four_times_a_second_and_the_last_one_is_never_lost_while_a_click_redraws_at_once()
    {
        using var host = new TestHost();
        var menu = new GameObject("Menu", host.Loop).AddComponent(new Menu());
        host.Step();

        // A payout in every frame for a second: the first redraws in its own frame, the rest a quarter second apart.
        menu.Asking = true;
        host.RunFor(1);
        Assert.Equal([1, 16, 31, 46], menu.Redraws.Select(f => f - menu.Redraws[0] + 1));

        // The payout after the last redraw is still drawn, once its gap has passed, though nothing asks again.
        menu.Asking = false;
        var before = menu.Redraws.Count;
        host.RunFor(0.5);
        Assert.Equal(before + 1, menu.Redraws.Count);

        // Outside routines, with the lower menu not shut, the caller redraws now.
        Assert.False(menu.Refresh.Defer(host.Loop));
    }

    private sealed class Menu : Component
    {
        public DeferredRefresh Refresh { get; } = new(() => null);

        public List<long> Redraws { get; } = [];

        public bool Asking { get; set; }

        protected override void Start() => StartRoutine(Ask());

        protected override void LateUpdate()
        {
            if (Refresh.TakeDue())
            {
                Redraws.Add(Loop.Time.FrameCount);
            }
        }

        private IEnumerator Ask()
        {
            while (true)
            {
                if (Asking)
                {
                    Assert.True(Refresh.Defer(Loop));
                }

                yield return null;
            }
        }
    }
}
