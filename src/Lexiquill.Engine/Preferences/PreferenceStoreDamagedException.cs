namespace Lexiquill.Engine.Preferences;

/// <summary>The store's file holds anything but a well-formed preference store.</summary>
public sealed class PreferenceStoreDamagedException : Exception
{
    public PreferenceStoreDamagedException()
    {
    }

    public PreferenceStoreDamagedException(string message)
        : base(message)
    {
    }

    public PreferenceStoreDamagedException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
