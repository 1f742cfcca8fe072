using RingMerge.Engine.Ui;
using RingMerge.Game.Foundation;
using RingMerge.Game.Gameplay;

namespace RingMerge.Game.Screens.Coins;

/// <summary>
/// The one way coins are granted. They are stored the moment they are granted, so a killed game
/// keeps them; the crystals only show them arriving, the coin text holding its old value until
/// the first crystal lands.
/// </summary>
public static class CoinGrant
{
    private static readonly KesLog Log = new(nameof(CoinGrant), DebugLevels.Info);

    private static CoinHold Hold => Singleton<CoinHold>.Instance;

    /// <summary>
    /// Adds <paramref name="amount"/> coins at once, saturating at the largest int. With
    /// <paramref name="flyFrom"/> crystals fly from it to the coin badge; a flight still under way
    /// is ended first and the amount it held shows at once.
    /// </summary>
    public static void Give(int amount, RectTransform? flyFrom)
    {
        if (amount <= 0)
        {
            Log.Error("A grant of " + amount + " coins gives nothing.");
            return;
        }
        var hold = Hold;
        // A flight under way ends first: what it held shows now, and its crystals cannot release
        // the hold this grant takes.
        if (hold.HeldAmount is not null)
        {
            hold.Release(atOnce: true);
            MovingCrystalAnimator.Instance?.Stop();
        }
        var animator = flyFrom is null ? null : MovingCrystalAnimator.Instance;

        var before = PlayerData.CoinAmount;
        if (animator is not null) hold.Take(before);
        PlayerData.CoinAmount = AddSaturating(before, amount);
        if (animator is null) return;

        var flight = hold.Flight;
        animator.SetStartPosition(flyFrom!);
        animator.Move(() => hold.Release(flight, atOnce: false), null);
    }

    public static int AddSaturating(int amount, int added) =>
        added > 0 && amount > int.MaxValue - added ? int.MaxValue : amount + added;
}

/// <summary>
/// The amount the coin text keeps showing while crystals are on their way, if any. Each hold is
/// numbered, so the crystals of an ended flight cannot release a later one.
/// </summary>
public sealed class CoinHold
{
    public int? HeldAmount { get; private set; }
    public int Flight { get; private set; }

    /// <summary>The held amount changed; true when the text should jump to the new amount rather than count to it.</summary>
    public event Action<bool>? Changed;

    public void Take(int shownAmount)
    {
        Flight++;
        HeldAmount = shownAmount;
        Changed?.Invoke(true);
    }

    public void Release(bool atOnce) => Release(Flight, atOnce);

    public void Release(int flight, bool atOnce)
    {
        if (HeldAmount is null || flight != Flight) return;
        HeldAmount = null;
        Changed?.Invoke(atOnce);
    }
}
