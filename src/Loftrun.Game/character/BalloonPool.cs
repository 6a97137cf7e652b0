namespace DefaultNamespace
{
    /// <summary>
    /// The bag's balloons, made when the level is shown rather than at each pickup: a popped balloon
    /// vanishes when a destroyed one would and comes back, as a new one would be, once its confetti
    /// has flown. A balloon knocked off by a hazard falls away and stays in the scene, as before.
    /// </summary>
    public sealed class BalloonPool
    {
        /// <summary>Seconds a popped balloon stays (invisible) before it is gone.</summary>
        public const float GoneAfter = 0.2f;

        /// <summary>No level needs more spares than this; beyond it balloons are made as they are picked up.</summary>
        public const int MaxSpares = 200;

        private readonly GameObject _template;
        private readonly Stack<GameObject> _spares = new();
        private GameObject? _home;
        private readonly List<Popping> _popping = new();

        // The template's own settings, which a balloon taken again starts from.
        private readonly string _tag;
        private readonly Vector3 _position;
        private readonly Quaternion _rotation;
        private readonly Vector3 _scale;
        private readonly Vector3 _burstPosition;
        private readonly Quaternion _burstRotation;
        private readonly Vector3 _burstScale;
        private readonly Color _burstColor;
        private readonly bool _burstUsesParentColor;
        private readonly Color[]? _burstPalette;
        private readonly int _burstCount;
        private readonly Vector3 _ropeStart;
        private readonly Vector3 _ropeEnd;

        private struct Popping
        {
            public GameObject Balloon;
            public ParticleSystem? Confetti;
            public long GoneAt;
            public long ConfettiGoneAt;
            public bool Gone;
        }

        public BalloonPool(GameObject template)
        {
            _template = template;
            var t = template.transform;
            _tag = template.tag;
            _position = t.localPosition;
            _rotation = t.localRotation;
            _scale = t.localScale;
            var burst = template.GetComponent<BurstBehaviour>()?.burstParticles;
            if (burst != null)
            {
                _burstPosition = burst.transform.localPosition;
                _burstRotation = burst.transform.localRotation;
                _burstScale = burst.transform.localScale;
                _burstColor = burst.startColor;
                _burstUsesParentColor = burst.useParentColor;
                _burstPalette = burst.palette;
                _burstCount = burst.burstCount;
            }
            var line = template.GetComponent<LineRenderer>();
            if (line is { positionCount: >= 2 })
            {
                _ropeStart = line.GetPosition(0);
                _ropeEnd = line.GetPosition(1);
            }
        }

        /// <summary>Balloons waiting to be picked up.</summary>
        public int SpareCount => _spares.Count;

        /// <summary>Popped balloons not back yet.</summary>
        public int PoppingCount => _popping.Count;

        /// <summary>Makes spares until there are <paramref name="count"/> (at most <see cref="MaxSpares"/>).</summary>
        public void Fill(int count)
        {
            _spares.EnsureCapacity(MaxSpares);
            _popping.EnsureCapacity(MaxSpares);
            count = Math.Min(count, MaxSpares);
            // The spares wait, switched off, under an object of their own; made at the top of the scene,
            // they leave room there for as many balloons (and their confetti) as the run sets free.
            var made = new List<GameObject>(count);
            while (_spares.Count + made.Count < count) made.Add(Make());
            var home = Home;
            home.transform.ReserveChildren(home.transform.childCount + made.Count);
            foreach (var balloon in made)
            {
                balloon.SetActive(false);
                balloon.transform.SetParent(home.transform, worldPositionStays: false);
                _spares.Push(balloon);
            }
        }

        private GameObject Home => _home.IsAlive() ? _home! : _home = new GameObject("Balloon spares");

        /// <summary>A balloon as <c>Instantiate</c> of the template gives it: active, on its own, whole.</summary>
        public GameObject Take()
        {
            if (_spares.Count == 0) return Make();
            var balloon = _spares.Pop();
            var t = balloon.transform;
            t.SetParent(null, worldPositionStays: false);
            t.localPosition = _position;
            t.localRotation = _rotation;
            t.localScale = _scale;
            balloon.tag = _tag;
            balloon.SetActive(true);
            return balloon;
        }

        /// <summary>The balloon popped: it goes when a destroyed one would, its confetti when that would.</summary>
        public void Popped(GameObject balloon, ParticleSystem? confetti)
        {
            // A second pop of the same balloon changes nothing: the first one's times stand.
            foreach (var p in _popping)
                if (p.Balloon == balloon) return;
            var now = Ticks(Time.timeAsDouble);
            _popping.Add(new Popping
            {
                Balloon = balloon,
                Confetti = confetti,
                GoneAt = now + TimeSpan.FromSeconds(GoneAfter).Ticks,
                ConfettiGoneAt = confetti != null ? now + TimeSpan.FromSeconds(confetti.startLifetime).Ticks : now,
            });
        }

        /// <summary>Puts away what is due: the popped balloons, then (with their confetti) back among the spares.</summary>
        public void Tick()
        {
            if (_popping.Count == 0) return;
            var now = Ticks(Time.timeAsDouble);
            for (var i = _popping.Count - 1; i >= 0; i--)
            {
                var p = _popping[i];
                if (!p.Balloon.IsAlive())
                {
                    _popping.RemoveAt(i);
                    continue;
                }
                if (!p.Gone && now >= p.GoneAt)
                {
                    p.Gone = true;
                    p.Balloon.SetActive(false);
                    _popping[i] = p;
                }
                if (!p.Gone || now < p.ConfettiGoneAt) continue;
                _popping.RemoveAt(i);
                Restore(p.Balloon, p.Confetti);
                _spares.Push(p.Balloon);
            }
        }

        private GameObject Make()
        {
            var balloon = Object.Instantiate(_template);
            var burst = balloon.GetComponent<BurstBehaviour>();
            if (burst != null) burst.pool = this;
            return balloon;
        }

        /// <summary>Undoes what a run did to the balloon, leaving it switched off.</summary>
        private void Restore(GameObject balloon, ParticleSystem? confetti)
        {
            var burst = balloon.GetComponent<BurstBehaviour>();
            if (burst?.renderer != null) burst.renderer.enabled = true;
            if (confetti.IsAlive())
            {
                confetti!.Stop();
                confetti.startColor = _burstColor;
                confetti.useParentColor = _burstUsesParentColor;
                confetti.palette = _burstPalette;
                confetti.burstCount = _burstCount;
                var ct = confetti.transform;
                ct.SetParent(balloon.transform, worldPositionStays: false);
                ct.localPosition = _burstPosition;
                ct.localRotation = _burstRotation;
                ct.localScale = _burstScale;
                confetti.gameObject.SetActive(true);
            }
            balloon.transform.SetParent(Home.transform, worldPositionStays: false);
            var ropes = balloon.GetComponent<Ropes>();
            if (ropes != null) ropes.enabled = false;
            var line = balloon.GetComponent<LineRenderer>();
            if (line != null)
            {
                line.enabled = true;
                if (line.positionCount >= 2)
                {
                    line.SetPosition(0, _ropeStart);
                    line.SetPosition(1, _ropeEnd);
                }
            }
            var body = balloon.GetComponent<Rigidbody>();
            var templateBody = _template.GetComponent<Rigidbody>();
            if (body != null && templateBody != null)
            {
                body.isKinematic = templateBody.isKinematic;
                body.useGravity = templateBody.useGravity;
                body.velocity = Vector3.Zero;
                body.angularVelocity = Vector3.Zero;
            }
        }

        private static long Ticks(double seconds) => (long)Math.Round(seconds * TimeSpan.TicksPerSecond);
    }
}
