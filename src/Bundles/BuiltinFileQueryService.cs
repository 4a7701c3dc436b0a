using Stormdrop.Bundles.Format;
using Stormdrop.Engine.Resources;

namespace Stormdrop.Bundles;

/// <summary>
/// Which package files ship with the application: the list in &lt;resources&gt;/bundles/builtin-files.json,
/// read on the first query and kept. A missing list means nothing is built in; a list that cannot be
/// read is logged once and means the same.
/// </summary>
public sealed class BuiltinFileQueryService : IBuiltinFileQueryServices
{
    private readonly string _path;
    private BuiltinFileList? _list;

    public BuiltinFileQueryService()
        : this(Path.Combine(ResourceStore.Root, "bundles", BuiltinFileList.FileName))
    {
    }

    /// <param name="path">The list to read instead of the built-in resources' one.</param>
    public BuiltinFileQueryService(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        _path = path;
    }

    /// <summary>Whether <paramref name="fileName"/> of <paramref name="packageName"/> ships with the application.</summary>
    public bool QueryBuiltinFile(string packageName, string fileName) => List().Contains(packageName, fileName);

    private BuiltinFileList List()
    {
        if (_list is not null)
        {
            return _list;
        }

        try
        {
            _list = File.Exists(_path) ? BuiltinFileList.Read(_path) : new BuiltinFileList([]);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            BundleSystem.Logger.Error($"The list of built-in bundle files {_path} cannot be read; nothing counts as built in: {e.Message}");
            _list = new BuiltinFileList([]);
        }

        return _list;
    }
}
