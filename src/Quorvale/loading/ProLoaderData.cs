namespace Quorvale;

/// <summary>A file request together with the sub-folder and file name its result is stored under.</summary>
public sealed class ProLoaderData
{
    public LoaderData loaderData;

    public string subFolderPath;

    public string fileName;

    public ProLoaderData(LoaderData loaderData, string subFolderPath = "", string fileName = "")
    {
        this.loaderData = loaderData;
        this.subFolderPath = subFolderPath;
        this.fileName = fileName;
    }
}
