using Xunit;

namespace BlockPuzzle.Testing;

/// <summary>A fact that needs a file of this machine (a device such as /dev/full): skipped, and reported so, where it is absent.</summary>
public sealed class FactWhenFileExistsAttribute : FactAttribute
{
    public FactWhenFileExistsAttribute(string path)
    {
        if (!File.Exists(path)) Skip = $"{path} is not on this machine";
    }
}
