namespace SkyHopper.Server.Rules;

/// <summary>A rules file that cannot be used; the message says where and why.</summary>
public sealed class RulesException(string message) : Exception(message);
