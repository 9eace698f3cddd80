namespace Vantor.Base.Framework.Shared.Infrastructure;

/// <summary>For which platform the app was built; fixed at build time. This build is the Android one.</summary>
public static class BuildEnv
{
    public static bool IsEditor() => false;

    public static bool IsAndroid() => true;

    public static bool IsIos() => false;
}
