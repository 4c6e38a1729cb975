using System.Numerics;
using Engine;
using Engine.Rendering;

/// <summary>The lane's hit effect: a burst that pops and fades over its receptor. Play restarts it.</summary>
public sealed class NoteEffect : Component
{
    public Sprite[] frame = [];
    public float time = 0.3f;
    public SpriteRenderer? sr;

    /// <summary>Stands where a skeletal animation would: the burst's own little timeline.</summary>
    public SpriteRenderer? anim;

    private float _elapsed = -1f;

    public bool IsPlaying => _elapsed >= 0f;

    public void Play()
    {
        _elapsed = 0f;
        Apply();
    }

    protected override void Awake()
    {
        if (anim is not null) anim.Enabled = false;
    }

    protected override void Update()
    {
        if (_elapsed < 0f) return;
        _elapsed += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (anim is null) return;
        var t = time <= 0 ? 1f : _elapsed / time;
        if (t >= 1f)
        {
            _elapsed = -1f;
            anim.Enabled = false;
            return;
        }
        anim.Enabled = true;
        var s = 0.7f + 0.6f * MathF.Sqrt(t);
        anim.Transform.LocalScale = new Vector3(s, s, 1);
        anim.Color = anim.Color with { A = 1f - t * t };
    }
}
