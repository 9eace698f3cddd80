namespace Sdks.Cloud;

/// <summary>How much the cloud service writes to the engine log; Debug also logs each crash it reports.</summary>
public enum CloudLogLevel { Verbose, Debug, Info, Warning, Error, Assert }
