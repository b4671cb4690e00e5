/*
 * Checks how resources are registered under slash-separated names and found again, singly or by
 * folder. Each test fills its own registry with 1 x 1 textures or a silent clip and queries it by
 * name and type. Failed lookups return null or an empty list and log through the host, whose error
 * list the tests count.
 */
using EstateStreet.TestSupport;

namespace EstateStreet.Engine.Tests.Resources;

public sealed class ResourceRegistryTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly ResourceRegistry _registry;

    public ResourceRegistryTests()
    {
        _registry = new ResourceRegistry(_host.Log);
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_folder_holds_every_picture_under_it_in_registration_order()
    {
        // Registered before Floors/1 on purpose: a result sorted by name would put them the other
        // way round.
        var floor2 = Picture("Floors/2");
        var coin = Picture("Fx/coin");
        var floor1 = Picture("Floors/1");
        var roof = Picture("Floors/Roof/top");
        var other = Picture("FloorsExtra/x"); // shares the prefix but not the folder
        foreach (var t in new[] { floor2, coin, floor1, roof, other })
        {
            _registry.Register(t.Name, t);
        }

        Assert.Equal([floor2, floor1, roof], _registry.LoadAll<Texture>("Floors"));
        Assert.Equal([floor2, floor1, roof], _registry.LoadAll<Texture>("Floors/"));
        Assert.Equal([roof], _registry.LoadAll<Texture>("Floors/Roof"));
        Assert.Same(coin, _registry.Load<Texture>("Fx/coin"));
        // A leading slash is ignored and a backslash counts as a slash.
        Assert.Same(coin, _registry.Load<Texture>("/Fx\\coin"));
        // The empty folder name stands for the whole registry.
        Assert.Equal(5, _registry.LoadAll<Texture>("").Count);
    }

    [Fact]
    public void Registering_a_name_again_replaces_it_in_its_place()
    {
        // The texture's own name differs from the name it is registered under, so the result shows
        // which object is held.
        _registry.Register("Floors/1", Picture("old"));
        _registry.Register("Floors/2", Picture("two"));
        var replacement = Picture("new");
        _registry.Register("Floors/1", replacement);

        Assert.Equal(["new", "two"], _registry.LoadAll<Texture>("Floors").Select(t => t.Name));
        Assert.Equal(2, _registry.Count);
    }

    [Fact]
    public void Missing_names_and_wrong_types_load_as_null_with_one_error_each()
    {
        _registry.Register("Sfx/click", AudioClip.Silence("click", 0.1));

        for (var i = 0; i < 3; i++)
        {
            Assert.Null(_registry.Load<Texture>("Fx/coni"));
            Assert.Null(_registry.Load<Texture>("Sfx/click"));
            Assert.Empty(_registry.LoadAll<Texture>("Flors"));
        }

        // Nine failed lookups, three for each bad request, yield three errors: repeats of the same
        // request stay silent.
        Assert.Equal(3, _host.Errors.Count);
        Assert.Contains(_host.Errors, e => e.Contains("'Fx/coni'", StringComparison.Ordinal));
        Assert.Contains(_host.Errors, e => e.Contains("is AudioClip, not Texture", StringComparison.Ordinal));
        Assert.NotNull(_registry.Load<AudioClip>("Sfx/click"));
    }

    /// <summary>
    /// An empty name or one ending in a slash has no last part to identify a single resource.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("/")]
    [InlineData("Floors/")]
    public void A_name_that_is_a_folder_cannot_be_registered(string name) =>
        Assert.Throws<ArgumentException>(() => _registry.Register(name, Picture("x")));

    /// <summary>
    /// The smallest texture will do, since these tests look at identity and names, not pixels.
    /// </summary>
    private static Texture Picture(string name) => new(1, 1, name);
}
