
namespace Game.Flow;

/// <summary>Fades the main camera's music by 0.05 every 0.1 s while it is above 0.</summary>
internal struct MusicFade
{
    public float j;

    /// <summary>Steps the fade; answers true once the music is silent.</summary>
    public bool Step(float dt)
    {
        var m = StageFlowServices.Music();
        if (m == null) return true;
        j += dt;
        if (j >= 0.1f)
        {
            if (m.Volume > 0f) m.Volume = MathF.Max(0f, m.Volume - 0.05f);
            j = 0f;
        }
        return m.Volume <= 0f;
    }
}
