using System.Diagnostics.CodeAnalysis;

// Names that the library's published form gives and that differ from the .NET guidelines; the README
// lists them with the same reasons.
[assembly: SuppressMessage("Style", "IDE0130", Scope = "namespace", Target = "~N:Integrations.Loggers",
    Justification = "The engine-log adapter's published place is the namespace Integrations.Loggers, apart from Quorbel.Web.")]
