namespace Cleave.Game.Services;

/// <summary>The three services the facade talks to.</summary>
public sealed record PublisherServices(IGameAnalyticsSdk Analytics, IFlurrySdk Flurry, ISocialSdk Social)
{
    /// <summary>The desktop stand-ins, which record locally and send nothing.</summary>
    public static PublisherServices Local() =>
        new(new LocalGameAnalytics(), new LocalFlurry(), new LocalSocial());
}
