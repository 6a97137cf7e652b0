namespace Loftrun.Engine;

/// <summary>Where the loaded values came from.</summary>
internal enum PrefsSource
{
    Nothing,
    Main,
    Backup,
}
