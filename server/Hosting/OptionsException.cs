namespace SkyHopper.Server;

/// <summary>Settings or files the service cannot start with; the message says which and why.</summary>
public sealed class OptionsException(string message) : Exception(message);
