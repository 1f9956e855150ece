namespace Engine.Audio;

/// <summary>
/// A bus of the mixer. Voices routed to it are scaled by its volume and by every group up the chain
/// to the mixer's "Master". The volume is a level in dB, set through an exposed parameter of the mixer.
/// </summary>
public sealed class AudioMixerGroup
{
    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        Mixer = mixer;
        Name = name;
        Parent = parent;
    }

    public AudioMixer Mixer { get; }

    public string Name { get; }

    /// <summary>The group this one feeds; none for the mixer's master group.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>This group's own level in dB (0 = unchanged, −80 = silent).</summary>
    public float VolumeDecibels { get; internal set; }

    /// <summary>Linear gain of this group and all its parents, the factor a voice routed here gets.</summary>
    public float EffectiveGain
    {
        get
        {
            float gain = 1f;
            for (var g = this; g != null; g = g.Parent)
            {
                gain *= Decibels.ToLinear(g.VolumeDecibels);
                if (gain == 0f) break;
            }
            return gain;
        }
    }

    public override string ToString() => Mixer.Name + "/" + Name;
}

/// <summary>
/// Named groups in a tree under "Master", and exposed float parameters (in dB) that drive their
/// volumes. Made once at start-up (allocating); setting and reading parameters allocates nothing.
/// </summary>
public sealed class AudioMixer
{
    public const string MasterName = "Master";

    private readonly List<AudioMixerGroup> _groups = [];
    private readonly Dictionary<string, AudioMixerGroup> _parameters = new(StringComparer.Ordinal);

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup(this, MasterName, null);
        _groups.Add(Master);
    }

    public string Name { get; }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => _groups;

    /// <summary>Adds a group feeding <paramref name="parent"/> (the master group when none is given).</summary>
    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        parent ??= Master;
        if (parent.Mixer != this) throw new ArgumentException("Group " + parent + " belongs to another mixer.", nameof(parent));
        var group = new AudioMixerGroup(this, name, parent);
        _groups.Add(group);
        return group;
    }

    /// <summary>The groups called <paramref name="name"/> (exact, case-sensitive), in the order they were added.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string name)
    {
        var found = new List<AudioMixerGroup>();
        foreach (var g in _groups)
            if (string.Equals(g.Name, name, StringComparison.Ordinal)) found.Add(g);
        return found.ToArray();
    }

    /// <summary>Makes the group's volume reachable as the float parameter <paramref name="parameter"/>, starting at <paramref name="initialDecibels"/>.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group, float initialDecibels = 0f)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        ArgumentNullException.ThrowIfNull(group);
        if (group.Mixer != this) throw new ArgumentException("Group " + group + " belongs to another mixer.", nameof(group));
        _parameters[parameter] = group;
        group.VolumeDecibels = Clamp(initialDecibels);
    }

    public bool HasParameter(string parameter) => _parameters.ContainsKey(parameter);

    /// <summary>Sets an exposed parameter in dB (clamped to −80…+20). False, and nothing changes, for an unknown name.</summary>
    public bool SetFloat(string parameter, float decibels)
    {
        if (!_parameters.TryGetValue(parameter, out var group)) return false;
        group.VolumeDecibels = Clamp(decibels);
        return true;
    }

    /// <summary>Reads an exposed parameter in dB; false for an unknown name.</summary>
    public bool TryGetFloat(string parameter, out float decibels)
    {
        if (_parameters.TryGetValue(parameter, out var group))
        {
            decibels = group.VolumeDecibels;
            return true;
        }
        decibels = 0f;
        return false;
    }

    /// <summary>Reads an exposed parameter in dB; an unknown name is a configuration error and throws.</summary>
    public float GetFloat(string parameter) =>
        TryGetFloat(parameter, out var value)
            ? value
            : throw new KeyNotFoundException("Mixer '" + Name + "' has no exposed parameter '" + parameter + "'.");

    private static float Clamp(float decibels) => float.IsNaN(decibels) ? Decibels.Silent : Math.Clamp(decibels, Decibels.Silent, 20f);

    public override string ToString() => "AudioMixer " + Name;
}
