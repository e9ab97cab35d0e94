namespace ApiManagement;

/// <summary>The state of <see cref="ContentManager"/>; the request loop moves it.</summary>
public enum ManagementStatus
{
    Idle = 0,
    InitialSetup = 1,
    CalculatingSize = 2,
    DownloadingProject = 3,
    HaltingDownloading = 4,
    StartingProject = 5,
}
