namespace EstateStreet.Art;

/// <summary>The glyphs of the settings rows.</summary>
public enum SettingIcon
{
    Music,
    Effects,
    Vibration,
}
