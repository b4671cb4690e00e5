/*
 * Holds the fixed table that decides how each building type is drawn: one row per slug, giving its
 * mass, front, roof, windows, sign and five colours. Rows go through L, which turns the hex
 * strings into Color values, and the finished records are published through All. The table is
 * built once, when the class is initialised, and the same list is handed out from then on. The
 * static imports let rows name enum members bare, so a name used here that two of those enums
 * shared would no longer compile.
 */
using EstateStreet.Engine;
using static EstateStreet.Art.BuildingFront;
using static EstateStreet.Art.BuildingMass;
using static EstateStreet.Art.BuildingRoof;
using static EstateStreet.Art.BuildingSign;
using static EstateStreet.Art.BuildingWindows;

namespace EstateStreet.Art;

/// <summary>The look of every building type, in catalogue order: from a hot-dog cart up to the skyscraper.</summary>
internal static class BuildingLooks
{
    /// <summary>
    /// Columns run slug, mass, front, roof, windows, sign, then the wall, trim, roof, sign and
    /// awning colours. The bakery, for example, is a Shop with a Gable roof and Square windows:
    /// wall #FFF1D6, trim #9A6B4F, roof #C96F53, sign board #9A6B4F, awning #E8574A. The five
    /// colours are plain strings, so swapping two still compiles and only shows in the picture.
    /// Some values steer more than one detail: Curtain, used by the two Spire rows, replaces
    /// separate windows with one glass wall and also drops the corner quoins.
    /// </summary>
    public static IReadOnlyList<BuildingLook> All { get; } =
    [
        L("hot-dog-stand", Stall, Hatch, Umbrella, Square, HotDog, "#FFE08A", "#E8574A", "#E8574A", "#E8574A", "#E8574A"),
        L("lemonade-kiosk", Stall, Hatch, Canopy, Square, Lemon, "#BFE8C9", "#3DBE6A", "#F4C430", "#3DBE6A", "#F4C430"),
        L("newsstand", Stall, Hatch, Canopy, Square, Newspaper, "#4E9A73", "#2E6B50", "#2E6B50", "#2B2D42", "#3DBE6A"),
        L("corner-shop", Shop, Shopfront, Flat, Square, Basket, "#FFD8B5", "#C96F53", "#C96F53", "#3DBE6A", "#3DBE6A"),
        L("bakery", Shop, Shopfront, Gable, Square, Bread, "#FFF1D6", "#9A6B4F", "#C96F53", "#9A6B4F", "#E8574A"),
        L("laundromat", Shop, Shopfront, Flat, Round, Washer, "#BFE3F5", "#3F8FD6", "#3F8FD6", "#3F8FD6", "#3F8FD6"),
        L("cafe", Shop, Shopfront, Mansard, Arched, Cup, "#EAD7AE", "#6B4A3A", "#6B4A3A", "#6B4A3A", "#3DBE6A"),
        L("florist", Shop, Shopfront, Gable, Square, Flower, "#F8C3D2", "#D9577F", "#6FAF5A", "#D9577F", "#FF5FA2"),
        L("bookshop", Shop, Shopfront, Mansard, Arched, Book, "#6F8FC8", "#FFF1D6", "#34496F", "#C96F53", "#FFC83D"),
        L("pizzeria", Shop, Shopfront, Gable, Arched, Pizza, "#FFF1D6", "#3DBE6A", "#E0876A", "#E8574A", "#E8574A"),
        L("barber-shop", Shop, Shopfront, Flat, Square, Scissors, "#F7F2E7", "#3F5A8C", "#3F5A8C", "#E8574A", "#3F8FD6"),
        L("toy-shop", Shop, Shopfront, Stepped, Round, Balloon, "#FFE08A", "#8E6CF0", "#8E6CF0", "#FF5FA2", "#8E6CF0"),
        L("pharmacy", Shop, Shopfront, Flat, Square, Cross, "#F7F2E7", "#3DBE6A", "#3DBE6A", "#3DBE6A", "#3DBE6A"),
        L("ice-cream-parlour", Shop, Shopfront, Arch, Round, IceCream, "#F8C3D2", "#5FBFB5", "#8ED1C6", "#FF5FA2", "#FF8FB8"),
        L("diner", Shop, Shopfront, Arch, Band, Burger, "#BFE3F5", "#E8574A", "#9DB2CC", "#E8574A", "#E8574A"),
        L("pet-shop", Shop, Shopfront, Gable, Round, Paw, "#FFD8B5", "#5FBFB5", "#5FBFB5", "#9A6B4F", "#5FBFB5"),
        L("gym", Shop, Wide, Flat, Band, Dumbbell, "#9DB2CC", "#2B2D42", "#2B2D42", "#F5A623", "#F5A623"),
        L("boutique", Shop, Shopfront, Mansard, Tall, Dress, "#D9C8F0", "#2B2D42", "#2B2D42", "#2B2D42", "#2B2D42"),
        L("music-store", Shop, Shopfront, Stepped, Square, Note, "#E0876A", "#2B2D42", "#2B2D42", "#8E6CF0", "#8E6CF0"),
        L("post-office", Shop, Columns, Pediment, Tall, Envelope, "#F2E3C9", "#FFFFFF", "#F7F2E7", "#3F8FD6", "#3F8FD6"),
        L("cinema", Hall, Marquee, Stepped, Tall, Film, "#C96F53", "#FFC83D", "#8A3F3A", "#E8574A", "#FFC83D"),
        L("supermarket", Hall, Wide, Flat, Band, Cart, "#F7F2E7", "#3DBE6A", "#3DBE6A", "#E8574A", "#3DBE6A"),
        L("restaurant", Hall, Shopfront, Mansard, Arched, Cutlery, "#FFD8B5", "#8A3F3A", "#3F5A8C", "#8A3F3A", "#8A3F3A"),
        L("bowling-alley", Hall, Wide, Arch, Round, Pin, "#D9C8F0", "#FF5FA2", "#8E6CF0", "#8E6CF0", "#FF5FA2"),
        L("apartments", Hall, Lobby, Gable, Square, House, "#EAD7AE", "#C96F53", "#C96F53", "#3F8FD6", "#3F8FD6"),
        L("clinic", Hall, Lobby, Flat, Band, Heart, "#F7F2E7", "#5FBFB5", "#5FBFB5", "#E8574A", "#5FBFB5"),
        L("museum", Hall, Columns, Dome, Tall, Column, "#F2E3C9", "#FFFFFF", "#5FBFB5", "#9A6B4F", "#9A6B4F"),
        L("theatre", Hall, Marquee, Dome, Arched, Mask, "#9C6AA8", "#FFC83D", "#C96F53", "#8A3F3A", "#E8574A"),
        L("hotel", Hall, Lobby, Mansard, Square, Bed, "#FFD8B5", "#3F5A8C", "#3F5A8C", "#3F5A8C", "#3F5A8C"),
        L("department-store", Hall, Wide, Stepped, Square, Bag, "#BFE8C9", "#2E6B50", "#2E6B50", "#FF5FA2", "#FF5FA2"),
        L("bank", Hall, Columns, Pediment, Tall, Coin, "#E8E2D4", "#FFFFFF", "#F7F2E7", "#F5A623", "#F5A623"),
        L("office-block", Tower, Lobby, Flat, Band, Briefcase, "#9DB2CC", "#3F5A8C", "#3F5A8C", "#3F5A8C", "#3F5A8C"),
        L("shopping-mall", Hall, Wide, Arch, Band, Gift, "#FFF1D6", "#FF8C6B", "#5FBFB5", "#FF8C6B", "#FF8C6B"),
        L("concert-hall", Hall, Columns, Arch, Arched, Note, "#EAD7AE", "#FFFFFF", "#3F5A8C", "#8E6CF0", "#8E6CF0"),
        L("casino", Hall, Marquee, Dome, Arched, Dice, "#A8443E", "#FFC83D", "#FFC83D", "#2B2D42", "#FFC83D"),
        L("grand-hotel", Tower, Lobby, Mansard, Arched, Crown, "#F7F2E7", "#C9A24A", "#3F5A8C", "#3F5A8C", "#C9A24A"),
        L("stadium", Hall, Wide, Arch, Round, Ball, "#BFE3F5", "#3DBE6A", "#9DB2CC", "#3DBE6A", "#3DBE6A"),
        L("tv-studio", Tower, Lobby, Antenna, Band, Tv, "#D9C8F0", "#8E6CF0", "#8E6CF0", "#8E6CF0", "#8E6CF0"),
        L("tower", Tower, Lobby, Spire, Curtain, Star, "#8FCBEB", "#3F5A8C", "#3F5A8C", "#F5A623", "#3F5A8C"),
        L("skyscraper", Tower, Lobby, Spire, Curtain, Gem, "#6FB5E0", "#2B2D42", "#C9A24A", "#FF5FA2", "#2B2D42"),
    ];

    /// <summary>
    /// Keeps the table readable by taking colours as text and converting all five in one place. The
    /// record is built by position, so a colour added to it needs the same position here and in
    /// each row. The conversions run while All is being initialised, so an exception thrown by one
    /// of them would surface as a TypeInitializationException at the first use of the class, with
    /// the real cause as its inner exception.
    /// </summary>
    private static BuildingLook L(
        string slug, BuildingMass mass, BuildingFront front, BuildingRoof roof, BuildingWindows windows, BuildingSign sign,
        string wall, string trim, string roofColor, string signColor, string awning) =>
        new(slug, mass, front, roof, windows, sign,
            Color.FromHex(wall), Color.FromHex(trim), Color.FromHex(roofColor), Color.FromHex(signColor), Color.FromHex(awning));
}
