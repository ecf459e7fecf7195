namespace Tilezoo.App.Flow;

/// <summary>A sandbox screen with a name for people, as the status bar shows it.</summary>
public interface ISandboxTitled
{
    string _pTitle { get; }
}
