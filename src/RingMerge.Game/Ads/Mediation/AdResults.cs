namespace RingMerge.Game.Ads.Mediation;

/// <summary>How a load ended.</summary>
public enum AdNetworkResult
{
    Fill = 0,
    NoFill = 1,
    Fail = 2,
}

/// <summary>How a shown ad ended for the player.</summary>
public enum AdUserResult
{
    Watched = 0,
    Aborted = 1,
    NotAvailable = 2,
    Error = 3,
}

/// <summary>Which set of ad units the app runs on.</summary>
public enum AdEnvironment
{
    Test = 0,
    Production = 1,
}
