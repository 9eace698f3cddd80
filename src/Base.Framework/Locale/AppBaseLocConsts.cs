namespace Vantor.Base.Framework.Locale;

/// <summary>Fixed texts of the base framework; they are not looked up in any localization table.</summary>
public static partial class AppBaseLocConsts
{
    public static class RateUs
    {
        public static string Title { get; } = "Enjoying the app?";
        public static string Message { get; } = "Please take a moment to give us some feedback and support future updates!";
        public static string Rate { get; } = "Yes, sure!";
        public static string Remind { get; } = "Maybe later";
        public static string Decline { get; } = "Never";
    }
}
