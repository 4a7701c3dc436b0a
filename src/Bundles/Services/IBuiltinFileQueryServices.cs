namespace Stormdrop.Bundles;

/// <summary>Whether a package's file ships inside the application, so host mode need not download it.</summary>
public interface IBuiltinFileQueryServices
{
    bool QueryBuiltinFile(string packageName, string fileName);
}
