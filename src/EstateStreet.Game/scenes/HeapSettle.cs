using EstateStreet.Engine;

namespace EstateStreet.Scenes;

/// <summary>
/// Once the street has shown its first frame, collects the heap twice, so that what the start built (the scenes,
/// the catalogue, the service's first answers) is in the oldest generation before play begins. Left alone, the
/// first collection of the younger generations tens of seconds into play copies all of it there at once: one frame
/// of 10-20 ms on a full street. Here it lands beside the scene change, which is a long frame already.
/// </summary>
public sealed class HeapSettle : Component
{
    private int _frames;

    /// <summary>Collections made so far: one settle is two.</summary>
    public int Collections { get; private set; }

    /// <inheritdoc/>
    protected override void Update()
    {
        // The first frame builds and draws the street; the next one settles it.
        if (++_frames < 2)
        {
            return;
        }

        Enabled = false;
        // Twice: one collection leaves the youngest generation's survivors one generation short of the oldest.
        for (var i = 0; i < 2; i++)
        {
            GC.Collect();
            Collections++;
        }
    }
}
