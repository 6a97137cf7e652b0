namespace Zelvo
{
    /// <summary>
    /// Base of a unique component that registers itself in <see cref="Instance"/> when created; a second
    /// one removes its whole object. It can be kept alive across scene loads.
    /// </summary>
    public abstract class Singleton<T> : Behaviour where T : Singleton<T>
    {
        public bool dontDestroyOnLoad;

        public static T Instance { get; private set; } = null!;

        protected override void Awake()
        {
            if (!Instance.IsAlive())
            {
                Instance = (T)this;
            }
            else if (!ReferenceEquals(Instance, this))
            {
                Destroy(gameObject);
                return;
            }
            if (Application.isPlaying && dontDestroyOnLoad) DontDestroyOnLoad(gameObject);
        }
    }
}
