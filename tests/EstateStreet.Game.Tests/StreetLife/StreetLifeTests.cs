/*
 * Drives single lanes of cars, boats, walkers and clouds on a bare rig, without the game scene. A
 * test adds a spawner, steps the fake clock until a traveller is visible, then checks its
 * position, alpha or timing. Ranges are checked under real seeds, while exact positions come from
 * random values queued before the spawner is added. Boat lanes get their ration from the test, so
 * two lanes can share one. Times returned by the rig's RunUntil are absolute game times, so
 * durations are differences between two of them.
 */
using System.Numerics;
using EstateStreet.Engine;
using EstateStreet.StreetLife;

namespace EstateStreet.Game.Tests.StreetLife;

public class StreetLifeTests
{
    /// <summary>
    /// Two pictures with a right-facing and a left-facing version, named with the endings -r and
    /// -l.
    /// </summary>
    private static Cars Road(LaneRig rig) => rig.Add(new Cars { cars = [LaneRig.Sprite("sedan"), LaneRig.Sprite("van")] });

    /// <summary>
    /// The ration is passed in so that lanes can share it, and open receives the tapped boat; tests
    /// that never tap leave it null.
    /// </summary>
    private static Cars Water(LaneRig rig, SpecialBoatRation ration, Action<GameObject>? open = null) => rig.Add(new Cars
    {
        isBoats = true,
        cars = [LaneRig.Sprite("sail")],
        special = [LaneRig.Picture("gold")],
        Ration = ration,
        OpenX5Offer = open,
    });

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(42)]
    [InlineData(2026)]
    public void A_car_crosses_from_one_edge_to_the_other_in_4_to_10_seconds_and_is_gone_after(int seed)
    {
        using var rig = new LaneRig(seed);
        var road = Road(rig);

        // The clock starts at zero here, so the returned time is also the delay before the first
        // car.
        var first = rig.RunUntil(() => rig.Shown("Car").Count > 0, 3.1);
        Assert.InRange(first, 1, 3.1);
        var car = rig.Shown("Car")[0];
        var start = LaneRig.X(car);
        Assert.Contains(start, new[] { LaneRig.Left, LaneRig.Right });
        var facing = car.GetComponent<Image>()!.Texture!.Name;
        Assert.EndsWith(start == LaneRig.Left ? "-r" : "-l", facing);

        var last = start;
        // Records the position while the car is visible; the last value is therefore from the
        // frame before it vanished.
        var gone = rig.RunUntil(
            () =>
            {
                if (car.GetComponent<Image>()!.Color.A > 0)
                {
                    last = LaneRig.X(car);
                    return false;
                }

                return true;
            },
            11);
        // Allows two frames over the longest trip: 10 + 2/60 is about 10.03 s.
        Assert.InRange(gone - first, 4, 10 + (2 * rig.Host.FrameSeconds));
        // Seen last in the frame before it arrived: within one frame's way of the far edge.
        Assert.InRange(Math.Abs((start == LaneRig.Left ? LaneRig.Right : LaneRig.Left) - last), 0, 1000 / 4 * rig.Host.FrameSeconds);
        // A car that has finished must not go on catching taps meant for what lies beneath it.
        Assert.False(car.GetComponent<Image>()!.RaycastTarget);
        Assert.True(road.IsStepScheduled, "the lane keeps sending");
    }

    [Fact]
    public void A_car_moves_linearly_on_the_game_clock_and_stands_still_while_it_is_paused()
    {
        using var rig = new LaneRig();
        rig.Host.Random.QueueFloats(1f, 0.2f, 8f); // enable delay, coin (rightwards), travel
        rig.Host.Random.QueueInts(0);
        Road(rig);
        rig.RunUntil(() => rig.Shown("Car").Count > 0, 1.1);
        var car = rig.Shown("Car")[0];
        // Four of the eight seconds of travel cover half of the 1000 units, so x is 500; precision
        // 0 compares whole units.
        rig.Host.RunFor(4);
        Assert.Equal(500, LaneRig.X(car), 0);

        // With the time scale at zero the next five seconds add no travel. Two more seconds after
        // resuming make 6/8 of the way, which is 750.
        rig.Host.Loop.Time.TimeScale = 0;
        rig.Host.RunFor(5);
        Assert.Equal(500, LaneRig.X(car), 0);
        rig.Host.Loop.Time.TimeScale = 1;
        rig.Host.RunFor(2);
        Assert.Equal(750, LaneRig.X(car), 0);
    }

    [Fact]
    public void The_special_boat_sails_once_then_not_for_300_seconds_then_again()
    {
        // Coarse quarter-second frames cover 1000 s in about 4000 steps instead of 60000.
        using var rig = new LaneRig(frameSeconds: 0.25);
        var ration = new SpecialBoatRation();
        Water(rig, ration);

        var sent = new List<double>();
        var boats = 0;
        var shown = false;
        while (rig.Host.Loop.Time.Seconds < 1000)
        {
            rig.Host.Step();
            var now = rig.Shown("SpecialBoat").Count > 0;
            // Only the change from hidden to visible counts as a launch, since one crossing stays
            // visible for many frames.
            if (now && !shown)
            {
                sent.Add(rig.Host.Loop.Time.Seconds);
            }

            shown = now;
            boats = Math.Max(boats, rig.Shown("Boat").Count);
        }

        // Even at the slowest, the third launch comes by 3.25 + 2 x 335.5 = 674.25 s, well inside
        // the 1000 s run.
        Assert.True(sent.Count >= 3, $"special boats at {string.Join(", ", sent)}");
        Assert.InRange(sent[0], 1, 3.25);
        // The upper limit is 300 s, plus the longest step of 35 s, plus two frames of 0.25 s.
        for (var i = 1; i < sent.Count; i++)
        {
            // Never sooner than 300 s, and at the first boat step after that (steps come every 25 to 35 s).
            Assert.InRange(sent[i] - sent[i - 1], 300, 335.5);
        }

        Assert.True(boats > 0, "ordinary boats sail between the special ones");
    }

    [Fact]
    public void Two_boat_lanes_share_one_ration_and_a_lane_switched_off_meanwhile_does_not_lose_it()
    {
        using var rig = new LaneRig(frameSeconds: 0.25);
        var ration = new SpecialBoatRation();
        var first = Water(rig, ration);

        var second = Water(rig, ration);

        rig.RunUntil(() => rig.Shown("SpecialBoat").Count > 0, 3.5);
        var sentAt = rig.Host.Loop.Time.Seconds;
        // The boat just found is already launch number one, so shown starts as true to keep it
        // from being counted twice.
        var launches = 1;
        var shown = true;
        while (rig.Host.Loop.Time.Seconds < sentAt + 299)
        {
            rig.Host.Step();
            var now = rig.Shown("SpecialBoat").Count;
            // Counts over both lanes, which sit in the same parent, so a second boat from the
            // other lane would fail here.
            Assert.True(now <= 1);
            launches += now > 0 && !shown ? 1 : 0;
            shown = now > 0;
        }

        Assert.Equal(1, launches);

        // Both lanes off over the moment the ration frees; one back on later sends the next special boat at once.
        first.Enabled = second.Enabled = false;
        // 299 s have passed since the launch, so these 30 s carry the clock over the 300 s mark
        // with no lane running.
        rig.Host.RunFor(30);
        first.Enabled = true;
        var again = rig.RunUntil(() => rig.Shown("SpecialBoat").Count > 0, 3.5);
        // Both sides are absolute game times, so no subtraction is needed.
        Assert.True(again >= sentAt + 300);
    }

    [Fact]
    public void A_tap_on_the_special_boat_opens_the_x5_offer_with_the_boat_once_and_an_idle_boat_takes_no_tap()
    {
        using var rig = new LaneRig();
        var opened = new List<GameObject>();
        Water(rig, new SpecialBoatRation(), opened.Add);
        rig.RunUntil(() => rig.Shown("SpecialBoat").Count > 0, 3.5);
        var boat = rig.Shown("SpecialBoat")[0];
        rig.Host.RunFor(5); // well inside the lane

        rig.Tap(boat);
        Assert.Equal([boat], opened);

        // Waits until the boat has faded out; its object stays and can still be placed and tapped.
        rig.RunUntil(() => rig.Shown("SpecialBoat").Count == 0, 61);
        // Puts the hidden boat back in mid-lane, so the tap lands on it and is ignored for its
        // idle state, not its position.
        boat.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(500, 0);
        rig.Tap(boat);
        Assert.Single(opened);
    }

    [Theory]
    [InlineData(0, 900)] // the lane below the screen
    [InlineData(0, -150)] // half below the bottom edge
    [InlineData(600, 400)] // sticking out on the right
    public void A_spawner_that_is_not_wholly_on_screen_sends_nothing_but_keeps_scheduling(float x, float y)
    {
        using var rig = new LaneRig();
        // The value 900 stands for 900 below; other values are used as they are.
        rig.Holder.AnchoredPosition = new Vector2(x, y == 900 ? -900 : y);
        var road = Road(rig);
        var walkers = rig.Add(new Customer { customers = [new WalkerLook([LaneRig.Picture("w-r")], [LaneRig.Picture("w-l")])] }, new Vector2(500, 0), new Vector2(60, 90));
        rig.Host.Step();
        // Taken after the first step, to show later that blocked launches add no objects to the
        // pools.
        var pooled = road.Pooled + walkers.Pooled;
        var firstStep = road.NextStepAt;

        rig.Host.RunFor(30);
        Assert.Empty(rig.Shown("Car"));
        Assert.Empty(rig.Shown("Walker"));
        // The next step time must have moved on by over 20 s during the 30 s run, which proves
        // rescheduling without launches.
        Assert.True(road.NextStepAt > firstStep + 20, "still stepping");
        Assert.Equal(pooled, road.Pooled + walkers.Pooled);

        // Back on screen, the lane must recover by itself, without being disabled and enabled.
        rig.Holder.AnchoredPosition = new Vector2(0, 400);
        rig.RunUntil(() => rig.Shown("Car").Count > 0, 5.1);
    }

    [Fact]
    public void Disabling_a_spawner_cancels_its_pending_step_and_clears_its_travellers_and_enabling_starts_over()
    {
        using var rig = new LaneRig();
        var road = Road(rig);
        rig.RunUntil(() => rig.Shown("Car").Count > 0, 3.1);

        road.Enabled = false;
        // Checked without a step in between: disabling has to take effect at once.
        Assert.False(road.IsStepScheduled);
        Assert.Empty(rig.Shown("Car"));
        rig.Host.RunFor(30);
        Assert.Empty(rig.Shown("Car"));

        road.Enabled = true;
        var back = rig.Host.Loop.Time.Seconds;
        var first = rig.RunUntil(() => rig.Shown("Car").Count > 0, 3.1);
        // Measured from the moment of enabling, so the full start delay of 1 to 3 s applies again.
        Assert.InRange(first - back, 1, 3.1);
    }

    /// <summary>
    /// The first draw picks the direction: 0.2 goes right, 0.8 goes left. The second picks the half
    /// of the lane: 0.7 is between the left edge and the door at 500, 0.3 between the door and the
    /// right edge.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.7f, LaneRig.Left, 500f, true)] // from the left edge into the door
    [InlineData(0.2f, 0.3f, 500f, LaneRig.Right, true)] // out of the door to the right
    [InlineData(0.8f, 0.7f, 500f, LaneRig.Left, false)] // out of the door to the left
    [InlineData(0.8f, 0.3f, LaneRig.Right, 500f, false)] // from the right edge into the door
    public void A_walker_walks_between_an_edge_and_the_door_facing_its_way_and_fades_over_its_last_second(float v, float w, float from, float to, bool rightwards)
    {
        using var rig = new LaneRig();
        var right = new List<Texture?> { LaneRig.Picture("r0"), LaneRig.Picture("r1") };
        var left = new List<Texture?> { LaneRig.Picture("l0"), LaneRig.Picture("l1") };
        rig.Host.Random.QueueFloats(1f, v, w, 2f, 2f); // enable delay, two coins, travel 2 s, next step
        rig.Host.Random.QueueInts(0);
        rig.Add(new Customer { customers = [new WalkerLook(right, left)] }, new Vector2(500, 0), new Vector2(60, 90));

        rig.RunUntil(() => rig.Shown("Walker").Count > 0, 1.1);
        var walker = rig.Shown("Walker")[0];
        var image = walker.GetComponent<Image>()!;
        Assert.Equal(from, LaneRig.X(walker), 0);
        // Either of the two walking pictures may be up at this moment, so only the facing is
        // checked.
        Assert.Contains(image.Texture, rightwards ? right : left);

        // From here alpha falls by one per second: 0.9 at 1.55 s, 0.4 at 2.05 s and zero by 2.55
        // s. The fade therefore outlasts the 2 s walk.
        rig.Host.RunFor(1.45);
        Assert.Equal(1f, image.Color.A);
        rig.Host.RunFor(0.1); // 1.55 s: the fade has begun
        Assert.Equal(0.9f, image.Color.A, 3);
        rig.Host.RunFor(0.5); // 2.05 s: there, and still fading
        Assert.Equal(to, LaneRig.X(walker), 0);
        Assert.Equal(0.4f, image.Color.A, 3);
        rig.Host.RunFor(0.5); // 2.55 s
        Assert.Equal(0f, image.Color.A);
    }

    [Fact]
    public void Clouds_drift_across_the_sky_in_15_to_25_seconds()
    {
        using var rig = new LaneRig(seed: 5);
        rig.Add(new Clouds { sprites = [LaneRig.Picture("c0"), LaneRig.Picture("c1")] });
        var first = rig.RunUntil(() => rig.Shown("Cloud").Count > 0, 3.1);
        var cloud = rig.Shown("Cloud")[0];
        // The limit of 26 s lies just above the longest drift, so a slow cloud fails on the range
        // below with its real time.
        var gone = rig.RunUntil(() => cloud.GetComponent<Image>()!.Color.A == 0, 26);
        Assert.InRange(gone - first, 15, 25.05);
    }
}
