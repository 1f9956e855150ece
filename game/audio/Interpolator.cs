using Engine;

namespace ZelStudio.Services.Audio;

/// <summary>
/// Animates one value from a start to a target along a curve, over real time (seconds since the
/// application started, untouched by pausing or time scale). Used for the sound fades.
/// </summary>
public class Interpolator
{
    /// <summary>How the value travels from start to target.</summary>
    public enum CurveType
    {
        None = 0,
        Linear = 1,
        /// <summary>Leaves slowly, arrives fast (t⁴).</summary>
        SmoothDeparture = 2,
        /// <summary>Leaves fast, settles slowly (1 − (1 − t)⁴).</summary>
        SmoothArrival = 3,
        /// <summary>Slow at both ends (t²(3 − 2t)).</summary>
        SmoothStep = 4,
    }

    /// <summary>Within this many seconds of the target time the value is the target.</summary>
    public const float ArrivalWindow = 0.05f;

    public CurveType m_Type;
    public float m_StartTime;
    public float m_StartValue;
    public float m_TargetTime;
    public float m_TargetValue;

    public Interpolator(float startValue, CurveType type) => SetStartValue(startValue, type);

    public CurveType InterpolateType => m_Type;

    public float targetValue => m_TargetValue;

    /// <summary>Seconds of real time since start-up.</summary>
    public float ApplicationTimeCurrent => Time.RealTime;

    /// <summary>Rests at <paramref name="value"/>: start and target both, times 0.</summary>
    public void SetStartValue(float value, CurveType type)
    {
        m_Type = type;
        m_StartValue = value;
        m_TargetValue = value;
        m_StartTime = 0f;
        m_TargetTime = 0f;
    }

    /// <summary>Heads for <paramref name="FinalValue"/>, arriving <paramref name="timeTointerpolate"/> seconds from now.</summary>
    public void SetFinalValuesAndStart(float FinalValue, float timeTointerpolate)
    {
        float now = ApplicationTimeCurrent;
        m_TargetValue = FinalValue;
        m_StartTime = now;
        m_TargetTime = now + timeTointerpolate;
    }

    public bool IsMoving() => ApplicationTimeCurrent < m_TargetTime;

    /// <summary>Positive while rising (or resting after a rise), negative while falling.</summary>
    public float Direction() => m_TargetValue - m_StartValue;

    /// <summary>Freezes the current value and forgets the curve.</summary>
    public void Stop()
    {
        float value = GetValue();
        m_Type = CurveType.None;
        m_StartValue = value;
        m_TargetValue = value;
        m_StartTime = 0f;
        m_TargetTime = 0f;
    }

    public float GetValue()
    {
        float now = ApplicationTimeCurrent;
        if (m_TargetTime - now <= ArrivalWindow) return m_TargetValue;
        float t = (now - m_StartTime) / (m_TargetTime - m_StartTime);
        float d = m_TargetValue - m_StartValue;
        switch (m_Type)
        {
            case CurveType.SmoothDeparture:
                return m_StartValue + t * t * t * t * d;
            case CurveType.SmoothArrival:
            {
                float u = 1f - t;
                return m_StartValue + (1f - u * u * u * u) * d;
            }
            case CurveType.SmoothStep:
                return m_StartValue + t * t * (3f - 2f * t) * d;
            default:
                return m_StartValue + t * d;
        }
    }
}
