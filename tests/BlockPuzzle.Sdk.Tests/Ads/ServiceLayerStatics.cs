namespace BlockPuzzle.Sdk.Tests.Ads;

/// <summary>Tests that touch the service layer's statics run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServiceLayerStatics
{
    public const string Name = "service layer statics";
}
