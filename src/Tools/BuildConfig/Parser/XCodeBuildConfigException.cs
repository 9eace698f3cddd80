namespace Vantor.Base.Utils.BuildConfig.Parser;

/// <summary>The build configuration file could not be read or understood.</summary>
public sealed class XCodeBuildConfigException : Exception
{
    public XCodeBuildConfigException(string message, Exception? innerException)
        : base(message, innerException)
    {
    }
}
