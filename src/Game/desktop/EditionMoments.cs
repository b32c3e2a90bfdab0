using System.Numerics;

namespace CandyWorks.DesktopEdition;

/// <summary>
/// What the edition's parts tell each other: moments one part sees and others act on. Raised on the
/// main thread; they live and end with the edition.
/// </summary>
public sealed class EditionMoments
{
    /// <summary>The reveal's first moving part (the lid) came to rest, at this world point.</summary>
    public event Action<Vector3>? LidRested;

    /// <summary>A cut slice's fall was stopped: it landed.</summary>
    public event Action? SliceLanded;

    /// <summary>Every chosen piece of the level is in its slot: the picture is whole.</summary>
    public event Action? PictureWhole;

    /// <summary>A flight of coins to the counter began; the argument is how many coins fly.</summary>
    public event Action<int>? CoinsFlying;

    /// <summary>A knife was bought (true, and chosen) or chosen (false) in the shop.</summary>
    public event Action<bool>? KnifeChanged;

    /// <summary>The coins were short for a knife.</summary>
    public event Action? PurchaseRefused;

    /// <summary>The game's time stopped (true) or runs again (false).</summary>
    public event Action<bool>? StoppedChanged;

    public void RaiseLidRested(Vector3 at) => LidRested?.Invoke(at);

    public void RaiseSliceLanded() => SliceLanded?.Invoke();

    public void RaisePictureWhole() => PictureWhole?.Invoke();

    public void RaiseCoinsFlying(int coins) => CoinsFlying?.Invoke(coins);

    public void RaiseKnifeChanged(bool bought) => KnifeChanged?.Invoke(bought);

    public void RaisePurchaseRefused() => PurchaseRefused?.Invoke();

    public void RaiseStoppedChanged(bool stopped) => StoppedChanged?.Invoke(stopped);

    internal void Clear()
    {
        LidRested = null;
        SliceLanded = null;
        PictureWhole = null;
        CoinsFlying = null;
        KnifeChanged = null;
        PurchaseRefused = null;
        StoppedChanged = null;
    }
}
