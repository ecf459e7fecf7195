namespace PondraEngine;

public enum DownloadStatus
{
    NOT_DOWNLOADING = 0,
    DOWNLOADING = 1,
    FAILED = 2,
    SUCCEEDED = 3,
    ERROR = 4,
}

public enum DownloadLocation
{
    REMOTE = 0,
    LOCAL_PERSISTANT = 1,
    LOCAL_STREAMING = 2,
}

/// <summary>Which web service performs a download; only <see cref="ENGINE_WEBREQUEST"/> sends anything.</summary>
public enum EDownloadLibrary
{
    ENGINE = 0,
    EXTERNAL_LIBRARY = 1,
    ENGINE_WEBREQUEST = 2,
}

/// <summary>What a download's body is turned into.</summary>
public enum EDownloadAssetType
{
    NONE = 0,
    TEXT = 1,
    TEXTURE = 2,
    ASSET_BUNDLE = 3,
}
