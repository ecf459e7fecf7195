namespace PondraEngine;

/// <summary>Reads a copy on the device only: the persistent one, else the one shipped with the game.</summary>
public class DownloadRequest_LocalOnly : DownloadRequest
{
    public DownloadRequest_LocalOnly()
    {
        doRemoteDownload = false;
        doLocalDownload = true;
        doLocalHeaderInfo = true;
        doCacheDownload = false;
        doCacheHeaderInfo = false;
    }
}

/// <summary>Always asks the server and keeps nothing.</summary>
public class DownloadRequest_RemoteOnly : DownloadRequest
{
    public DownloadRequest_RemoteOnly()
    {
        doRemoteDownload = true;
        doLocalDownload = false;
        doLocalHeaderInfo = false;
        doCacheDownload = false;
        doCacheHeaderInfo = false;
    }
}

/// <summary>Always asks the server and keeps the answer (and its headers) in the cache folder.</summary>
public class DownloadRequest_RemoteWCaching : DownloadRequest
{
    public DownloadRequest_RemoteWCaching()
    {
        doRemoteDownload = true;
        doLocalDownload = false;
        doLocalHeaderInfo = false;
        doCacheDownload = true;
        doCacheHeaderInfo = true;
    }
}
