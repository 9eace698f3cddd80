using System.Diagnostics.CodeAnalysis;

// Names that the library's published form gives and that differ from the .NET naming guidelines; the
// README lists them with the same reasons.
[assembly: SuppressMessage("Style", "IDE1006", Scope = "namespaceanddescendants", Target = "~N:Vantor.Base.Utils.collections",
    Justification = "Map<K, V>, Map.Entry<K, V> and their factories keep their published names, type parameters K and V included.")]
[assembly: SuppressMessage("Style", "IDE1006", Scope = "member",
    Target = "~M:Vantor.Base.Utils.MaybeFunctionalWrappers.Catcher``3(System.Func{``0,``1})~System.Func{``0,Vantor.Base.Utils.Maybe{``1}}",
    Justification = "Catcher<TA, TR, E> keeps its published type parameters.")]
