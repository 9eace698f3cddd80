namespace Engine.Android;

/// <summary>A callback handed to the Java side as a java.lang.Runnable.</summary>
public delegate void JavaRunnable();
