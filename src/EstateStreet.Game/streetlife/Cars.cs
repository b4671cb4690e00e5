using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.StreetLife;

/// <summary>
/// Sends cars across the road, or with <see cref="isBoats"/> boats across the water and now and then the special
/// boat that offers x5 profit. Only while the whole lane is on screen; off screen it only keeps its schedule.
/// Lifecycle: see <see cref="StreetSpawner"/>.
/// </summary>
public sealed class Cars : StreetSpawner
{
    private const int VehicleKind = 0;
    private const int SpecialKind = 1;

    /// <summary>The vehicle (or boat) pictures.</summary>
    public IReadOnlyList<StreetSprite> cars { get; set; } = [];

    /// <summary>The special boat pictures; empty on the road.</summary>
    public IReadOnlyList<Texture> special { get; set; } = [];

    public bool isBoats { get; set; }

    /// <summary>Size of a vehicle on screen, and of the special boat.</summary>
    public Vector2 VehicleSize { get; set; } = new(180, 90);

    public Vector2 SpecialSize { get; set; } = new(260, 122);

    /// <summary>Height above the lane's bottom of what travels rightwards, and of what travels leftwards.</summary>
    public float RightwardY { get; set; }

    public float LeftwardY { get; set; }

    /// <summary>The ration every boat lane shares; without one no special boat sails.</summary>
    public SpecialBoatRation? Ration { get; set; }

    /// <summary>What a tap on a special boat does: opens the x5 offer with the boat.</summary>
    public Action<GameObject>? OpenX5Offer { get; set; }

    /// <summary>Told of every special boat as it sets off.</summary>
    public Action<GameObject>? SpecialBoatSent { get; set; }

    /// <summary>Rightward crossing times, in seconds.</summary>
    public static (float Min, float Max) RightwardTravel(bool boats) => boats ? (35, 45) : (4, 10);

    /// <summary>Leftward crossing times, in seconds.</summary>
    public static (float Min, float Max) LeftwardTravel(bool boats) => boats ? (40, 60) : (4, 7);

    /// <inheritdoc/>
    protected override void Start()
    {
        Warm(isBoats ? 3 : 4, VehicleKind);
        if (isBoats && special.Count > 0)
        {
            Warm(1, SpecialKind);
        }
    }

    /// <inheritdoc/>
    protected override float SpawnStep(double now)
    {
        if (IsOnScreen())
        {
            if (isBoats && special.Count > 0 && Ration is { } ration && ration.CanSend(now))
            {
                SendSpecial(now, ration);
            }
            else if (cars.Count > 0)
            {
                SendVehicle(now);
            }
        }

        return isBoats ? Random.Range(25, 35) : Random.Range(3, 5);
    }

    private protected override int KindOf(Mover mover) => mover.Boat is null ? VehicleKind : SpecialKind;

    private protected override Mover Create(int kind)
    {
        if (kind == VehicleKind)
        {
            var rect = NewTraveller(isBoats ? "Boat" : "Car", VehicleSize);
            return new Mover(rect, rect.GameObject.AddComponent(new Image { RaycastTarget = false }));
        }

        var boatRect = NewTraveller("SpecialBoat", SpecialSize);
        var image = boatRect.GameObject.AddComponent(new Image { RaycastTarget = false });
        var boat = boatRect.GameObject.AddComponent(new SpecialBoat());
        var button = boatRect.GameObject.AddComponent(new Button());
        button.OnClick.AddListener(boat.Tap);
        boat.Button = button;

        // A label that pulses over the boat, so the player can tell it from the others and knows what a tap gives.
        var badge = UiKit.Box(boatRect.GameObject, "Badge", new Vector2(0.5f, 1), new Vector2(0, 46), new Vector2(200, 56));
        var label = UiKit.Label(badge, "x5 profit", UiKit.SmallSize, Palette.Coin, bold: true, outline: true);
        return new Mover(boatRect, image, boat: boat, badge: label);
    }

    private void SendSpecial(double now, SpecialBoatRation ration)
    {
        var mover = Acquire(SpecialKind);
        mover.Image.Texture = special[Random.Next(special.Count)];
        var boat = mover.Boat!;
        boat.OpenX5Offer = OpenX5Offer;
        if (boat.Button is { } button)
        {
            button.Interactable = true; // a boat that earned its window last time comes back tappable
        }

        var travel = Random.Range(40, 60);
        mover.Launch(XOf(XRight), XOf(XLeft), LeftwardY, now, travel);
        ration.Sent(now);
        SpecialBoatSent?.Invoke(boat.GameObject);
    }

    private void SendVehicle(double now)
    {
        var mover = Acquire(VehicleKind);
        var look = cars[Random.Next(cars.Count)];
        if (CoinFlip())
        {
            var (min, max) = RightwardTravel(isBoats);
            mover.Image.Texture = look.Right;
            mover.Launch(XOf(XLeft), XOf(XRight), RightwardY, now, Random.Range(min, max));
        }
        else
        {
            var (min, max) = LeftwardTravel(isBoats);
            mover.Image.Texture = look.Left;
            mover.Launch(XOf(XRight), XOf(XLeft), LeftwardY, now, Random.Range(min, max));
        }
    }
}
