using EstateStreet.Economy;
using EstateStreet.Engine;

namespace EstateStreet.Sound;

/// <summary>
/// Keeps the sound, music and vibration switches in stored settings, plays the game's effect sounds by name and
/// is the switch every vibration of the game consults.
/// Lifecycle: Awake records the instance, takes the music player of its object and reads the stored switches;
/// Start sets the switches to them (a switch that changes fires its change operation, which starts the music);
/// OnDestroy forgets the instance.
/// </summary>
public sealed class SoundController(Settings settings) : Component
{
    public const string MusicKey = "volumeMusic";
    public const string EffectsKey = "volumeFX";
    public const string VibrationKey = "usingVibarte";

    private static readonly Dictionary<string, int> Slots = new(StringComparer.Ordinal)
    {
        ["click"] = 0,
        ["knock"] = 1,
        ["levelup"] = 2,
        ["wereaway"] = 3,
        ["upgrade"] = 4,
        ["success"] = 6,
        ["unlockfloor"] = 7,
        ["UtilitiesBills"] = 8,
        ["Manager"] = 8,
        ["TVAdvertisement"] = 8,
    };

    /// <summary>[0] effects, [1] music, [2] vibration; wired to the change operations by the scene.</summary>
    public Toggle?[] toggles = new Toggle?[3];

    /// <summary>1 (on) or 0 (off).</summary>
    public float volumeMusic;

    /// <summary>1 (on) or 0 (off).</summary>
    public float volumeFX;

    public bool usingVibarte;

    /// <summary>The music player on the same object.</summary>
    public AudioSource? audioSource;

    /// <summary>The effect sounds by slot (slot 5 is unused).</summary>
    public AudioClip?[] audioClips = new AudioClip?[9];

    /// <summary>The live game scene's controller, or null outside it.</summary>
    public static SoundController? Instance => LoopSingletons.Current?.Get<SoundController>();

    /// <summary>The slot an effect name plays from: exact, case-sensitive names; any other name plays slot 0.</summary>
    public static int SlotOf(string type) => Slots.TryGetValue(type, out var slot) ? slot : 0;

    /// <summary>Plays the named effect once, beside the music and any other effect, unless effects are off.</summary>
    public void PlayFX(string type)
    {
        if (volumeFX <= 0)
        {
            return;
        }

        var slot = SlotOf(type);
        if (slot < audioClips.Length && audioClips[slot] is { } clip)
        {
            var camera = Camera.Main(Loop)?.GetComponent<RectTransform>()?.WorldPosition ?? System.Numerics.Vector2.Zero;
            AudioSource.PlayClipAtPoint(Loop, clip, camera, volumeFX);
        }
    }

    public void ChangeMusicSetting(bool isActive)
    {
        volumeMusic = isActive ? 1 : 0;
        settings.SetFloat(MusicKey, volumeMusic);
        settings.Save();
        if (audioSource is null)
        {
            return;
        }

        audioSource.Volume = volumeMusic;
        if (!audioSource.IsPlaying)
        {
            audioSource.Play();
        }
    }

    public void ChangeFXSetting(bool isActive)
    {
        volumeFX = isActive ? 1 : 0;
        settings.SetFloat(EffectsKey, volumeFX);
        settings.Save();
    }

    public void ChangeVibrateSetting(bool isActive)
    {
        usingVibarte = isActive;
        settings.SetString(VibrationKey, isActive ? "True" : "False");
        settings.Save();

        // Switching on is felt at once; switching off is not, since the switch is already off.
        VibrationsManager.TriggerLightImpact();
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        LoopSingletons.Of(Loop).Set(this);
        audioSource = GetComponent<AudioSource>();
        volumeMusic = StoredValue.ReadFloat(settings, Loop.Log, MusicKey, 1f, 0f, 1f);
        volumeFX = StoredValue.ReadFloat(settings, Loop.Log, EffectsKey, 1f, 0f, 1f);
        usingVibarte = settings.GetString(VibrationKey, "True") == "True";
    }

    /// <inheritdoc/>
    protected override void Start()
    {
        SetSwitch(0, volumeFX == 1);
        SetSwitch(1, volumeMusic == 1);
        SetSwitch(2, usingVibarte);
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (LoopSingletons.Of(Loop).Get<SoundController>() == this)
        {
            LoopSingletons.Of(Loop).Set<SoundController>(null);
        }
    }

    private void SetSwitch(int index, bool on)
    {
        if (index < toggles.Length && toggles[index] is { } toggle)
        {
            toggle.IsOn = on;
        }
    }
}
