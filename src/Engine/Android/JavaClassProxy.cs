namespace Engine.Android;

/// <summary>A handle on a Java class, for its static members.</summary>
public class JavaClassProxy : JavaObjectProxy
{
    public JavaClassProxy(string className) : base(className) { }
}
