namespace PondraEngine;

/// <summary>One screen for the <see cref="ScreenLoader"/>: a template, and whether to show it once the batch is loaded.</summary>
public sealed class ScreenLoaderInfo
{
    /// <summary>The screen template (an inactive object tree) to clone.</summary>
    public ScreenBase? screenBase;

    /// <summary>Used when <see cref="screenBase"/> is not set: the name of a screen template in <see cref="Resources"/>.</summary>
    public string templateName = "";

    public bool immediatelyShowOnLoad;

    public ScreenLoaderInfo() { }

    public ScreenLoaderInfo(ScreenBase? screen, bool immediatelyShowOnLoad = false)
    {
        screenBase = screen;
        this.immediatelyShowOnLoad = immediatelyShowOnLoad;
    }

    public ScreenLoaderInfo(string templateName, bool immediatelyShowOnLoad = false)
    {
        this.templateName = templateName ?? "";
        this.immediatelyShowOnLoad = immediatelyShowOnLoad;
    }

    /// <summary>The template: the one set, else the screen on the named template in <see cref="Resources"/>; none when neither is there.</summary>
    public ScreenBase? ResolveTemplate()
    {
        if (screenBase != null && !screenBase._pIsDestroyed) return screenBase;
        return ScreenFacade.FindTemplate(templateName);
    }
}
