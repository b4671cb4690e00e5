using System.Numerics;
using EstateStreet.Art;
using EstateStreet.Engine;
using EstateStreet.UI;

namespace EstateStreet.Estates;

/// <summary>
/// Puts the street's estates into the game scene: the floor container above the ground with the
/// <see cref="HouseController"/> on it, the three floor designs (each a storey of four lots with their slots) and
/// the estate template.
/// </summary>
public static class HouseControllerBuilder
{
    public const string ContainerName = "Floors";

    /// <summary>Slot bottoms sit this far above their storey's bottom.</summary>
    public const float SlotLift = 24;

    /// <summary>Builds the container under the street's scrolling <paramref name="content"/> for <paramref name="catalogue"/>; the floors follow when the scene starts.</summary>
    public static HouseController Build(RectTransform content, GameServices services, IEnumerable<Buiding> catalogue)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(services);
        var container = UiKit.Band(content.GameObject, ContainerName, StreetLayout.GroundHeight, HouseController.DefaultFloorCount * StreetLayout.StoreyHeight);
        var designs = Enumerable.Range(0, FloorArt.Count).Select(d => FloorDesign(services, d)).ToList();
        return container.GameObject.AddComponent(new HouseController(services.Settings, catalogue)
        {
            Floors = designs,
            House = HouseBuilder.Create(services),
            content = content,
            upgradeColor = Palette.Upgrade,
            buildColor = Palette.Primary,
            accelerationColor = Palette.Accelerate,
            Sprites = services.Art.Building,
        });
    }

    /// <summary>Lower-left corner of slot <paramref name="column"/> within its storey.</summary>
    public static Vector2 SlotCorner(int column) =>
        new(StreetLayout.SlotGap + (column * (StreetLayout.SlotSize + StreetLayout.SlotGap)), SlotLift);

    private static Prefab FloorDesign(GameServices services, int design) => new("Floor", obj =>
    {
        var band = obj.AddComponent(new RectTransform());
        band.AnchorMin = Vector2.Zero;
        band.AnchorMax = new Vector2(1, 0);
        band.Pivot = Vector2.Zero;
        band.SizeDelta = new Vector2(0, StreetLayout.StoreyHeight);
        UiKit.Picture(band, services.Art.Floor(design)).Bleed = LetterboxBleed.Repeat;

        var size = new Vector2(StreetLayout.SlotSize, StreetLayout.SlotSize);
        var lots = UiKit.Fill(obj, "Lots");
        var houses = UiKit.Fill(obj, "Houses");
        for (var column = 0; column < StreetLayout.SlotsPerFloor; column++)
        {
            var lot = UiKit.Box(lots.GameObject, $"Lot{column}", Vector2.Zero, SlotCorner(column), size);
            UiKit.Picture(lot, services.Art.Slot((int)StreetLayout.SlotSize));

            // The slot's own picture is the construct-mode marker: invisible, and deaf to the pointer, until then.
            var slot = UiKit.Box(houses.GameObject, $"Slot{column}", Vector2.Zero, SlotCorner(column), size);
            UiKit.Picture(slot, EstateArt.LotMarker(services.Art, (int)StreetLayout.SlotSize), DragHandle.HiddenColor);
            slot.GameObject.AddComponent(new DragHandle { Lot = lot.GameObject });
        }
    });
}
