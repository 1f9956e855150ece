namespace ZEL.Services;

/// <summary>The three shapes the services take a parameter array in.</summary>
public static class AnalyticExtensions
{
    /// <summary>Name → value (the engine's analytics and the social network's app events); a later name replaces an earlier one.</summary>
    public static Dictionary<string, object> ToDictionary(this AnalyticParam[] parameters)
    {
        var map = new Dictionary<string, object>(parameters.Length, StringComparer.Ordinal);
        foreach (var p in parameters) map[p.name] = p.value;
        return map;
    }

    /// <summary>Name → the value's text form (the attribution service).</summary>
    public static Dictionary<string, string> ToStringDictionary(this AnalyticParam[] parameters)
    {
        var map = new Dictionary<string, string>(parameters.Length, StringComparer.Ordinal);
        foreach (var p in parameters) map[p.name] = AnalyticParam.TextOf(p.value);
        return map;
    }

    /// <summary>The backend analytics service's parameter objects, in order.</summary>
    public static BackendParameter[] ToParameters(this AnalyticParam[] parameters)
    {
        var list = new BackendParameter[parameters.Length];
        for (int i = 0; i < parameters.Length; i++) list[i] = parameters[i].ToParameter();
        return list;
    }
}
