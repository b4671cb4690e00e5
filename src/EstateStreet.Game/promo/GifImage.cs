using System.Collections;
using EstateStreet.Engine;

namespace EstateStreet.Promo;

/// <summary>
/// Plays separate pictures one after another on the UI image of its object, like an animated GIF: every
/// <see cref="timeWait"/> seconds the next frame, looping from <see cref="from"/> or once. With <see cref="blurHide"/>
/// it plays once and fades out over the last ten frames, then deactivates its object; <see cref="Blur"/> fades it out
/// over a second and destroys it. Lifecycle: each activation restores full alpha (in blur-hide mode) and restarts
/// from frame 0; deactivation stops the frames.
/// </summary>
public sealed class GifImage : Component
{
    private RoutineHandle? _frames;
    private Wait? _frameWait;
    private float _frameWaitSeconds = float.NaN;

    /// <summary>Seconds each frame stays on screen.</summary>
    public float timeWait { get; set; } = 0.05f;

    /// <summary>Resource folder of the frames; "" takes <see cref="lstSprite"/> as set.</summary>
    public string gifPath { get; set; } = "GIFs/";

    /// <summary>Where <see cref="gifPath"/> is looked up; without one the frames stay as set.</summary>
    public ResourceRegistry? Resources { get; set; }

    public Image? sp { get; private set; }

    /// <summary>The frames in playback order; a null entry is skipped.</summary>
    public List<Texture?> lstSprite { get; set; } = [];

    public bool loop { get; set; } = true;

    public int from { get; set; }

    public bool blurHide { get; set; }

    /// <summary>Loads the frames and (re)starts the frame loop.</summary>
    public void Gif()
    {
        sp = GetComponent<Image>();
        if (!string.IsNullOrEmpty(gifPath) && Resources is not null)
        {
            lstSprite = [.. Resources.LoadAll<Texture>(gifPath)];
        }

        StopRoutine(_frames);
        _frames = lstSprite.Count > 0 ? StartRoutine(Frames()) : null;
    }

    /// <summary>Sets the alpha of the image's colour, keeping its red, green and blue.</summary>
    public void ChangeAnpha(float a)
    {
        if ((sp ??= GetComponent<Image>()) is { } image)
        {
            image.Color = image.Color.WithAlpha(a);
        }
    }

    /// <summary>Fades out over one second, then destroys the object.</summary>
    public void Blur() => StartRoutine(FadeOut());

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (blurHide)
        {
            ChangeAnpha(1);
        }

        Gif();
    }

    private IEnumerator Frames()
    {
        var i = 0;
        var skipped = 0;
        while (true)
        {
            var count = lstSprite.Count;
            var frame = i < count ? lstSprite[i] : null;
            if (frame is null)
            {
                // A list of nothing but gaps would otherwise spin within one frame for ever.
                if (++skipped >= count)
                {
                    skipped = 0;
                    yield return null;
                }
            }
            else
            {
                skipped = 0;
                if (sp is not null)
                {
                    sp.Texture = frame;
                }

                yield return FrameWait();
            }

            i++;
            if (!blurHide)
            {
                if (i >= count)
                {
                    if (!loop)
                    {
                        yield break;
                    }

                    i = from;
                }
            }
            else if (i >= count - 10)
            {
                if (i >= count)
                {
                    GameObject.SetActive(false);
                    yield break;
                }

                ChangeAnpha((count - i) / 10f);
            }
        }
    }

    /// <summary>One wait object per interval, not one per frame: the street's walkers turn their frames all game long.</summary>
    private Wait FrameWait()
    {
        if (_frameWait is null || _frameWaitSeconds != timeWait)
        {
            _frameWait = Wait.Seconds(timeWait);
            _frameWaitSeconds = timeWait;
        }

        return _frameWait;
    }

    private IEnumerator FadeOut()
    {
        var t = 1f;
        while (true)
        {
            t -= 0.1f;
            ChangeAnpha(t);
            yield return Wait.Seconds(0.1);
            if (!(t > 0))
            {
                GameObject.Destroy();
                yield break;
            }
        }
    }
}
