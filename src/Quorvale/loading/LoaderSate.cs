namespace Quorvale;

/// <summary>Where a load request or a loader stands.</summary>
public enum LoaderSate
{
    NONE = 0,
    LOADING = 1,
    LOAD_DONE = 2,
    LOAD_ERROR = 3,
}
