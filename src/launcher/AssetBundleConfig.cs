using Quillon.Engine;

/// <summary>Editor data naming bundle folders and files; nothing at run time reads it.</summary>
public class AssetBundleConfig : StoredData
{
    /// <summary>Folders of bundle sources.</summary>
    public List<string> FolderPath = [];

    /// <summary>Files of bundle sources.</summary>
    public List<string> FilePath = [];
}
