namespace PondraEngine;

/// <summary>The loading screen: a screen with no behaviour of its own.</summary>
public sealed class ScreenLoading : ScreenBase<ScreenLoading>
{
    public const string DEBUG_LOG_PREFIX = "[ScreenLoading] ";
}
