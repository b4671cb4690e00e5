using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.StreetLife;

/// <summary>
/// Puts the street's moving scenery into the street's scrolling content: boats on the water, cars on the road,
/// walkers on the pavement going in and out of the ground floor, and clouds in the sky band.
/// </summary>
public static class StreetLifeBuilder
{
    /// <summary>Stored once the player has been told what the special boat is.</summary>
    public const string SpecialBoatSeenKey = "specialBoatSeen";

    public const string SpecialBoatToast = "A golden boat! Tap it for x5 profit";

    // The ground picture, bottom up: water, road, then the pavement with its strip of grass along the kerb.
    private const float WaterTop = StreetLayout.GroundHeight * 0.30f;
    private const float RoadTop = StreetLayout.GroundHeight * 0.72f;
    private const float PavementBottom = StreetLayout.GroundHeight * 0.77f;

    /// <summary>Height of the sky band the clouds drift in, at the bottom of the sky so a short street shows it.</summary>
    public const float CloudBand = 380;

    /// <summary>
    /// Builds the four kinds of lane under <paramref name="content"/>; <paramref name="openX5Offer"/> is what a tap on
    /// the special boat does, with the boat (null leaves the tap without effect).
    /// </summary>
    public static void Build(RectTransform content, GameServices services, Action<GameObject>? openX5Offer)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(services);
        var art = services.Art;

        // A camera of the street's own for the on-screen test; it draws nothing (no target, not the main one).
        var view = RectTransform.Create("StreetLifeView", content.GameObject).GameObject.AddComponent(new Camera());

        var sky = RectTransform.Create("SkyLife", content.GameObject);
        sky.AnchorMin = new Vector2(0, 1);
        sky.AnchorMax = Vector2.One;
        sky.Pivot = new Vector2(0, 1);
        sky.AnchoredPosition = new Vector2(0, -(StreetLayout.SkyHeight - CloudBand));
        sky.SizeDelta = new Vector2(0, CloudBand);
        sky.GameObject.SiblingIndex = 0; // behind the floors, the roof buttons and the promotion card
        Spawner(sky, view, -170, 1250, new Clouds
        {
            sprites = [.. Enumerable.Range(0, StreetLifeArt.CloudCount).Select(art.DriftingCloud)],
            Heights = (10, CloudBand - 140),
        });

        var ration = new SpecialBoatRation();
        var water = UiKit.Band(content.GameObject, "WaterLife", 0, WaterTop);
        Spawner(water, view, -140, 1220, new Cars
        {
            isBoats = true,
            cars = [.. Enumerable.Range(0, StreetLifeArt.BoatCount).Select(i => new StreetSprite(art.Boat(i, true), art.Boat(i, false)))],
            special = [art.SpecialBoat()],
            VehicleSize = new Vector2(200, 92),
            SpecialSize = new Vector2(240, 112),
            RightwardY = 14,
            LeftwardY = 14,
            Ration = ration,
            OpenX5Offer = openX5Offer,
            SpecialBoatSent = _ => FirstSpecialBoat(services.Settings),
        });

        var road = UiKit.Band(content.GameObject, "RoadLife", WaterTop, RoadTop - WaterTop);
        Spawner(road, view, -120, 1200, new Cars
        {
            cars = [.. Enumerable.Range(0, StreetLifeArt.VehicleCount).Select(i => new StreetSprite(art.Vehicle(i, true), art.Vehicle(i, false)))],
            VehicleSize = new Vector2(170, 85),
            RightwardY = 4,
            LeftwardY = 84,
        });

        var pavement = UiKit.Band(content.GameObject, "PavementLife", PavementBottom, StreetLayout.GroundHeight - PavementBottom);
        WalkerLook Walker(int i) => new(
            [.. Enumerable.Range(0, StreetLifeArt.WalkFrames).Select(f => (Texture?)art.Walker(i, f, true))],
            [.. Enumerable.Range(0, StreetLifeArt.WalkFrames).Select(f => (Texture?)art.Walker(i, f, false))]);
        var walkers = Enumerable.Range(0, StreetLifeArt.WalkerCount).Select(Walker).ToArray();

        // Two doors on the ground floor, under the second and the fourth slot.
        foreach (var column in new[] { 1, 3 })
        {
            var door = StreetLayout.SlotGap + (column * (StreetLayout.SlotSize + StreetLayout.SlotGap)) + (StreetLayout.SlotSize / 2);
            var rect = Marker(pavement, "Door", door);
            rect.SizeDelta = new Vector2(60, 80);
            rect.GameObject.AddComponent(new Customer { customers = walkers, XLeft = Marker(pavement, "XLeft", -40), XRight = Marker(pavement, "XRight", 1120), View = view, Lane = pavement, WalkY = 4 });
        }
    }

    /// <summary>A spawner over the lane, inset from the sides so its corners stay on screen at any scale.</summary>
    private static T Spawner<T>(RectTransform lane, Camera view, float left, float right, T spawner)
        where T : StreetSpawner
    {
        var rect = UiKit.Fill(lane.GameObject, "Spawner", 20, 0, 20, 0);
        spawner.XLeft = Marker(lane, "XLeft", left);
        spawner.XRight = Marker(lane, "XRight", right);
        spawner.View = view;
        spawner.Lane = lane;
        return rect.GameObject.AddComponent(spawner);
    }

    private static RectTransform Marker(RectTransform lane, string name, float x)
    {
        var rect = RectTransform.Create(name, lane.GameObject);
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.Pivot = new Vector2(0.5f, 0);
        rect.AnchoredPosition = new Vector2(x, 0);
        return rect;
    }

    private static void FirstSpecialBoat(Settings settings)
    {
        if (settings.GetInt(SpecialBoatSeenKey) != 0)
        {
            return;
        }

        settings.SetInt(SpecialBoatSeenKey, 1);
        settings.Save();
        ToastManager.Instance?.Show(SpecialBoatToast);
    }
}
