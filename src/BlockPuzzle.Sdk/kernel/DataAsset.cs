namespace BlockPuzzle.Sdk.kernel;

/// <summary>
/// A configuration data asset set up by the app's authors. Its public fields are its data; a remote
/// copy is made by writing them to JSON and reading them back over a new instance.
/// </summary>
public abstract class DataAsset
{
}
