/*
 * Checks what a booster button shows while its booster is ready, running and reloading, by
 * pressing it in a full EstateRig scene and advancing game time. Expected seconds are computed
 * from the booster's own InTime and TimeReload, so the tests follow changes in those figures. The
 * steps depend on their order, since each RunFor adds to the time since the press.
 */
using EstateStreet.Boosters;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Game.Tests.Estates;

namespace EstateStreet.Game.Tests.Boosters;

/// <summary>A booster button's cues in the real street: ready ring, the running effect's seconds, the TV booster's "+N".</summary>
public class BoosterCueTests
{
    [Theory]
    [InlineData(BossterData.UtilitiesBills)]
    [InlineData(BossterData.Manager)]
    [InlineData(BossterData.TVAdvertisement)]
    public void A_ready_booster_breathes_and_a_fired_one_counts_its_effect_down_then_stays_quiet_while_reloading(string booster)
    {
        var settings = new MemorySettings();
        EstateRig.Seed(settings, (3, 10, 0, 0));
        using var rig = new EstateRig(settings);
        // Slot 0 of bossters is the reload-all button, so a booster sits one past its index.
        var button = rig.Manager.bossters[BossterData.IndexOf(booster) + 1];
        var cue = button.GetComponent<BoosterCue>()!;
        var ready = button.Find(BoosterCue.ReadyName)!;
        var effect = button.Find(BoosterCue.EffectName)!;
        Assert.True(ready.ActiveSelf);
        Assert.False(effect.ActiveSelf);

        var inTime = rig.Manager.GetData(booster).InTime;
        rig.Click(button);
        Assert.False(ready.ActiveSelf);
        Assert.True(effect.ActiveSelf);
        // Seconds are rounded up and the press has already used one frame: an 11 s effect still
        // reads 11s here, and 10s after the next second if frames are short.
        Assert.Equal($"{(int)MathF.Ceiling(inTime - (float)rig.Host.FrameSeconds)}s", cue.EffectText!.Content);

        rig.Host.RunFor(1.0);
        Assert.Equal($"{(int)MathF.Ceiling(inTime - 1 - (2 * (float)rig.Host.FrameSeconds))}s", cue.EffectText.Content);

        rig.Host.RunFor(inTime);
        Assert.False(effect.ActiveSelf);
        Assert.False(ready.ActiveSelf);

        // Coarse frames make minutes of reload cheap to run. The effect time already spent since
        // the press is slack, so the reload is surely over afterwards.
        rig.Host.FrameSeconds = 0.25;
        rig.Host.RunFor(rig.Manager.GetData(booster).TimeReload);
        Assert.True(ready.ActiveSelf);
    }

    [Fact]
    public void The_tv_booster_pops_the_coins_it_pays_and_the_others_pop_nothing()
    {
        using var rig = new EstateRig();
        var tv = rig.Manager.bossters[BossterData.IndexOf(BossterData.TVAdvertisement) + 1];
        var bills = rig.Manager.bossters[BossterData.IndexOf(BossterData.UtilitiesBills) + 1];
        var before = rig.Coins;

        rig.Click(bills);
        Assert.False(bills.Find(BoosterCue.PopName)!.ActiveSelf);

        rig.Click(tv);
        var pop = tv.Find(BoosterCue.PopName)!;
        var paid = StringMath.Sub(rig.Coins, before);
        Assert.True(pop.ActiveSelf);
        Assert.Equal("+" + GameManager.NumberToString(ulong.Parse(paid, System.Globalization.CultureInfo.InvariantCulture), false), pop.GetComponent<Text>()!.Content);

        rig.Host.RunFor(BoosterCue.PopSeconds / 2);
        Assert.True(pop.GetComponent<RectTransform>()!.AnchoredPosition.Y > 0, "the pop rises");
        // One and a half PopSeconds have now passed since the press.
        rig.Host.RunFor(BoosterCue.PopSeconds);
        Assert.False(pop.ActiveSelf);
    }
}
