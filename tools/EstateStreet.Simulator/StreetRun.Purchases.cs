/*
 * Finds, ranks and carries out the purchases of a simulated player. Decide alternates Choose and
 * Buy until nothing is affordable, a purchase fails, a floor is bought or its limit is reached.
 * Choose has Candidates refill the shared _candidates list, then picks one by strategy and notes
 * dead zones through _lastAffordable. Buy changes no game state directly: it redraws the menu
 * entry and invokes its button, then places a new estate in a slot. Estate and manager prices are
 * cached per level until Open clears them.
 */
using System.Globalization;
using EstateStreet.Economy;
using EstateStreet.Engine;
using EstateStreet.Estates;
using EstateStreet.Levels;
using EstateStreet.Managers;
using EstateStreet.Menus;

namespace EstateStreet.Simulator;

/// <summary>The run's shopping: what can be bought for more income, which of it the strategy takes, and buying it through the menus.</summary>
public sealed partial class StreetRun
{
    private Candidate? Choose()
    {
        // Rebuilt on every call, because the previous purchase may have changed levels, slots,
        // income and therefore paybacks.
        Candidates();
        var coins = Manager.totalCoins;
        Candidate? best = null;
        foreach (var candidate in _candidates)
        {
            // Compares the exact decimal strings; the double in Cost is rounded for large amounts
            // and serves only for ranking.
            if (StringMath.isBigger(candidate.Price, coins))
            {
                continue;
            }

            // The first affordable candidate is taken as it comes, and full ties keep the earlier
            // one. Cheapest breaks equal costs by payback: at cost 100, a payback of 40 beats 50.
            // The other strategies look at payback alone.
            if (best is not { } b || (_strategy == Strategy.Cheapest
                    ? candidate.Cost < b.Cost || (candidate.Cost == b.Cost && candidate.Payback < b.Payback)
                    : candidate.Payback < b.Payback))
            {
                best = candidate;
            }
        }

        if (best is not null)
        {
            // With the last affordable moment at 100 s and now at 800 s, the gap of 700 exceeds
            // 600 and is recorded as a dead zone from 100 to 800. A stretch still open at closing
            // or at the end is recorded by CloseStretch.
            var gap = Now - _lastAffordable;
            if (gap > DeadZoneSeconds)
            {
                _result.DeadZones.Add(new DeadZone(_lastAffordable, Now));
            }

            _lastAffordable = Now;
        }

        return best;
    }

    /// <summary>Everything the player could buy next for more income, priced, with its payback at the factors that last (managers; no booster window).</summary>
    private void Candidates()
    {
        _candidates.Clear();
        var houses = Houses;
        var manager = Manager;
        // With an estate still to be placed, the list stays empty and Choose returns null.
        if (houses.IsPlacing)
        {
            return;
        }

        var level = manager.currentLevel;
        var multiplier = houses.GetRevenueCoefficient(false);
        var emptySlots = houses.EmptySlots();
        Candidate? waiting = null;
        for (var t = 0; t < houses.buidings.Count; t++)
        {
            var type = houses.buidings[t];
            if (type.RequireLevel > level)
            {
                continue;
            }

            var count = type.buidingDatas.Count;
            var estateLevel = count == 0 ? 0 : type.buidingDatas[^1].CurrentLevel;
            // A negative level means the newest estate is still under construction. A type with no
            // estate yet counts as level 0 and goes on to become a Build.
            if (estateLevel < 0 || estateLevel >= ItemHouse.MaxLevel)
            {
                continue;
            }

            var added = Payback.AddedIncome(type, 1, 1, multiplier);
            if (added == 0)
            {
                continue;
            }

            // The very first estate of the first type is free, which gives it a payback of 0.
            var price = count == 0 && t == 0 ? "0" : EstatePrice(t, type, count == 0 ? 0 : estateLevel);
            var candidate = new Candidate(count == 0 ? PurchaseKind.Build : PurchaseKind.Upgrade, t, price, Cost(price), Cost(price) / added);
            // Without an empty slot a new estate cannot be bought; the one with the shortest
            // payback is kept to justify a floor below.
            if (count == 0 && emptySlots == 0)
            {
                if (waiting is not { } w || candidate.Payback < w.Payback)
                {
                    waiting = candidate;
                }

                continue;
            }

            _candidates.Add(candidate);
        }

        if (ManagersController.Instance is { } staff)
        {
            var baseIncome = BaseIncome(houses);
            // Leaves out the last two managers as well as the one at SpeedIndex; a list shorter
            // than three yields none.
            for (var i = 0; i <= staff.managers.Count - 3; i++)
            {
                var m = staff.managers[i];
                if (i == ManagerRoster.SpeedIndex || m.RequireLevel > level || m.CurrentLevel >= ItemManager.MaxLevel)
                {
                    continue;
                }

                // The first hire brings Revenue plus one step of RevenueCoefficient, later levels
                // only the step. With a base income of 200, 0.1 and 0.05 add 30 at hiring and 10
                // per level after.
                var gain = m.CurrentLevel == 0 ? m.Revenue + m.RevenueCoefficient : m.RevenueCoefficient;
                var added = baseIncome * gain;
                if (added <= 0)
                {
                    continue;
                }

                if (!_managerPrices.TryGetValue((i, m.CurrentLevel), out var price))
                {
                    _managerPrices[(i, m.CurrentLevel)] = price = ItemManager.NextBuildPrice(m);
                }

                _candidates.Add(new Candidate(PurchaseKind.Manager, i, price, Cost(price), Cost(price) / added));
            }
        }

        // A new floor pays through the estate it makes room for.
        if (waiting is { } next && Configs.Data.Unlockfloor.TryGetValue(houses.floorCount.ToString(CultureInfo.InvariantCulture), out var row) && level >= row.Nextrequire)
        {
            // Undoes the payback division to recover the waiting estate's added income. A floor at
            // 1,000 for an estate costing 500 with payback 100 gives 5 a second, so the floor's
            // payback is (1,000 + 500) / 5 = 300. Only the floor's own price has to be affordable.
            var added = next.Cost / next.Payback;
            _candidates.Add(new Candidate(PurchaseKind.Floor, houses.floorCount, row.Coinrequire, Cost(row.Coinrequire), (Cost(row.Coinrequire) + next.Cost) / added));
        }
    }

    /// <summary>
    /// The level is only the cache key; the price is worked out from the type alone, so callers
    /// must pass the type's current level.
    /// </summary>
    private string EstatePrice(int t, Buiding type, int level)
    {
        if (!_estatePrices.TryGetValue((t, level), out var price))
        {
            _estatePrices[(t, level)] = price = ItemHouse.NextBuildPrice(type);
        }

        return price;
    }

    /// <summary>
    /// False makes Decide count a failure and stop buying for this decision. Upgrades and managers
    /// count as bought once the button is clicked, while builds and floors are checked by their
    /// effect.
    /// </summary>
    private bool Buy(Candidate choice)
    {
        var houses = Houses;
        switch (choice.Kind)
        {
            case PurchaseKind.Build:
            case PurchaseKind.Upgrade:
                if (houses.itemHouses[choice.Index] is not ItemHouse row || row.Upgrade is not { } button)
                {
                    return false;
                }

                // On its page, as the player sees it, and redrawn first, so the button's action carries today's price.
                ShowPageOf(row.GameObject);
                row.UpdateData(choice.Index);
                if (!button.Interactable)
                {
                    return false;
                }

                button.OnClick.Invoke();
                // Clicking for a new estate only enters construct mode, so a Build is complete
                // only after Place; an Upgrade skips it.
                return choice.Kind == PurchaseKind.Upgrade || Place(houses);
            case PurchaseKind.Manager:
                if (ManagersController.Instance is not { } staff || staff.itemManagers[choice.Index] is not { Upgrade: { } hire } item)
                {
                    return false;
                }

                ShowPageOf(item.GameObject);
                item.UpdateData(choice.Index);
                if (!hire.Interactable)
                {
                    return false;
                }

                hire.OnClick.Invoke();
                return true;
            case PurchaseKind.Floor:
                if (Manager.Levels is not LevelProgression { RequireLevel: { } unlock } levels)
                {
                    return false;
                }

                levels.UpdateForNextLevel();
                var floors = houses.floorCount;
                unlock.OnClick.Invoke();
                return houses.floorCount == floors + 1;
            default:
                return false;
        }
    }

    /// <summary>Selects the lower menu's tab whose page holds <paramref name="row"/>.</summary>
    private void ShowPageOf(GameObject row)
    {
        if (_loop.FindRoot("Game")?.FindPath(LowerMenuBuilder.ObjectName)?.GetComponent<LowerMenuPanel>() is not { } menu)
        {
            return;
        }

        for (var i = 0; i < menu.Pages.Count; i++)
        {
            // Climbs from the row through its parents until one of them is the page, so the row
            // may be nested at any depth.
            for (var obj = row; obj is not null; obj = obj.Parent)
            {
                if (obj == menu.Pages[i])
                {
                    if (menu.SelectedTab != i || !menu.Pages[i].ActiveSelf)
                    {
                        menu.SelectTab(i);
                    }

                    return;
                }
            }
        }
    }

    /// <summary>Construct mode: a click on the first empty slot, bottom floor first, left to right.</summary>
    private bool Place(HouseController houses)
    {
        if (!houses.IsPlacing)
        {
            return false;
        }

        for (var r = 0; r < houses.floorCount; r++)
        {
            for (var c = 0; c < HouseController.SlotsPerFloor; c++)
            {
                // Skips positions with no pointer object, no DragHandle or a house already in the
                // slot.
                if (houses.pointers[r, c]?.GetComponent<DragHandle>() is { HouseInSlot: null } slot)
                {
                    slot.OnPointerClick(new PointerEventData(UiSystem.Of(_loop).Events));
                    // Only the first empty slot is tried; success means the click ended construct
                    // mode.
                    return !houses.IsPlacing;
                }
            }
        }

        return false;
    }

    private enum PurchaseKind
    {
        Build,
        Upgrade,
        Manager,
        Floor,
    }

    /// <summary>
    /// Index is the estate type for Build and Upgrade, the manager's position for Manager, and the
    /// current floor count for Floor. Price is the exact amount, Cost its double, and Payback the
    /// seconds until the added income has repaid the cost.
    /// </summary>
    private readonly record struct Candidate(PurchaseKind Kind, int Index, string Price, double Cost, double Payback);
}
