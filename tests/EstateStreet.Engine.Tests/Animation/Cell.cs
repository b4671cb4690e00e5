namespace EstateStreet.Engine.Tests.Animation;

/// <summary>A float behind a getter and a setter that counts how often the setter ran.</summary>
internal sealed class Cell(float value = 0)
{
    public float Value { get; private set; } = value;

    public int Sets { get; private set; }

    public void Set(float value)
    {
        Value = value;
        Sets++;
    }

    /// <summary>Pokes a value in from outside a tween (not counted as a set).</summary>
    public void Poke(float value) => Value = value;

    public Tweener<float> To(EngineLoop loop, float end, float duration) => Tween.To(loop, () => Value, Set, end, duration).SetEase(Ease.Linear);
}
