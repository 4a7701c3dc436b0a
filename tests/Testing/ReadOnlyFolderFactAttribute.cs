using Xunit;

namespace Stormdrop.Testing;

/// <summary>A fact that needs a folder this process cannot write to; skipped where none can be arranged.</summary>
public sealed class ReadOnlyFolderFactAttribute : FactAttribute
{
    public ReadOnlyFolderFactAttribute()
    {
        if (!ReadOnlyFolder.IsPossible)
        {
            Skip = "No read-only folder can be arranged: as root this needs chattr and the right to set the immutable attribute.";
        }
    }
}
