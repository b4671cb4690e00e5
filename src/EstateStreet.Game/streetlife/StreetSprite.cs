using EstateStreet.Engine;

namespace EstateStreet.StreetLife;

/// <summary>One kind of traveller: its picture facing right and facing left.</summary>
public sealed record StreetSprite(Texture Right, Texture Left);

/// <summary>One walker: its walk cycle facing right and facing left, as frames for a <see cref="Promo.GifImage"/>.</summary>
public sealed record WalkerLook(List<Texture?> Right, List<Texture?> Left);
