namespace EstateStreet.Engine;

/// <summary>
/// A tween of one value through a getter and a setter, from its start value (read when the tween starts, after its
/// delay, unless <see cref="From"/> gives one) to <see cref="End"/>. Made by <c>Tween.To</c> and the UI shortcuts.
/// Lifecycle: as <see cref="Tween"/>; the setter is called once per frame while it plays, and with exactly
/// <see cref="End"/> when a forward cycle ends.
/// </summary>
/// <typeparam name="T">the tweened value's type</typeparam>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _lerp;
    private readonly double _duration;
    private bool _hasFrom;
    private T _from = default!;

    internal Tweener(TweenRunner runner, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> lerp)
        : base(runner)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(lerp);
        _duration = ToSeconds(duration, nameof(duration));
        _getter = getter;
        _setter = setter;
        _lerp = lerp;
        End = end;
    }

    /// <summary>The value the tween ends on.</summary>
    public T End { get; }

    /// <summary>The value the tween starts from; known once <see cref="Tween.IsStarted"/>.</summary>
    public T StartValue { get; private set; } = default!;

    /// <summary>The curve of each cycle; <see cref="Ease.OutQuad"/> unless set.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    internal override double CycleDuration => _duration;

    /// <summary>Sets the easing curve.</summary>
    public Tweener<T> SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Starts from <paramref name="start"/> instead of the value read when the tween starts.</summary>
    public Tweener<T> From(T start)
    {
        if (IsStarted)
        {
            throw new InvalidOperationException("A tween's start value cannot change once it has started.");
        }

        _from = start;
        _hasFrom = true;
        return this;
    }

    internal override bool Startup()
    {
        if (_hasFrom)
        {
            StartValue = _from;
            return true;
        }

        try
        {
            StartValue = _getter();
        }
        catch (Exception ex)
        {
            Fail("getter", ex);
        }

        return !IsDead;
    }

    internal override void Render(double head, float progress, bool fire)
    {
        var k = Easing.Evaluate(Ease, progress);

        try
        {
            // The exact ends, not a blend that rounds near them.
            _setter(k == 1f ? End : k == 0f ? StartValue : _lerp(StartValue, End, k));
        }
        catch (Exception ex)
        {
            Fail("setter", ex);
        }
    }
}
