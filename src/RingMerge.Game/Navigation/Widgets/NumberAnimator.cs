namespace RingMerge.Game.Navigation.Widgets;

/// <summary>
/// Counts a shown number towards a new value: up at a steady rate that lands exactly on the
/// target, down in one jump (a falling count has nothing to celebrate). Its owner steps it once a
/// frame with the game clock's frame time.
/// </summary>
public sealed class NumberAnimator
{
    public const float DefaultDuration = 1f;

    private float _targetValue;
    private float _startValue;
    private float _duration = DefaultDuration;

    public float CurrentValue { get; private set; }
    public float TargetValue => _targetValue;
    public bool IsInitialized { get; private set; }
    public bool IsCounting => CurrentValue != _targetValue;

    public void InitializeValue(int value)
    {
        CurrentValue = value;
        _targetValue = value;
        _startValue = value;
        IsInitialized = true;
    }

    /// <summary>Counts from what is shown now to <paramref name="value"/> in <paramref name="duration"/> seconds; ignored until a first value is set.</summary>
    public void UpdateValue(int value, float duration)
    {
        // Without a first value there is nothing to count from; counting from 0 would show a
        // climb the player never earned.
        if (!IsInitialized) return;
        _targetValue = value;
        _startValue = CurrentValue;
        _duration = duration;
    }

    public void Update(float deltaTime)
    {
        if (CurrentValue == _targetValue) return;
        if (_targetValue < CurrentValue || !(_duration > 0f))
        {
            CurrentValue = _targetValue;
            return;
        }
        var step = (_targetValue - _startValue) * deltaTime / _duration;
        CurrentValue = MathF.Min(_targetValue, CurrentValue + MathF.Max(0f, step));
    }
}
