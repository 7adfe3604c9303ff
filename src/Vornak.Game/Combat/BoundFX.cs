using Vornak.Engine;

namespace Vornak.Game.Combat;

/// <summary>Plays one of its clips, picked at random, each time its body starts touching something.</summary>
public sealed class BoundFX : Behaviour, ICollisionEnterHandler
{
    public AudioSource? Audiosource;
    public AudioClip[] Sounds = Array.Empty<AudioClip>();

    protected override void Start() => Audiosource = GetComponent<AudioSource>();

    public void OnCollisionEnter(Collision collision)
    {
        if (Sounds.Length == 0 || Audiosource == null) return;
        Audiosource.PlayOneShot(Sounds[Engine.Random.Range(0, Sounds.Length)]);
    }
}
