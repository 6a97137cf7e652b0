namespace DefaultNamespace
{
    /// <summary>
    /// The balloons the runner carries: the reserve packed in rows on its back, and the lifting bunch
    /// tied to its hand. Activating a balloon moves one from the reserve into the bunch and raises the
    /// height the runner flies to.
    /// </summary>
    public class BalloonsBag : Behaviour
    {
        /// <summary>
        /// Checked on a tap: once TargetHeight reaches this, the tap only sets the target to this
        /// value and activates nothing.
        /// </summary>
        public static float MaxHeight = 150f;

        /// <summary>How much higher the runner aims for each lifting balloon.</summary>
        public const float LiftPerBalloon = 13f;

        public float TargetHeight { get; private set; }

        public bool EnabledToActiveBalloon;
        public GameObject balloonTemplate = null!;
        /// <summary>
        /// Entry n - 1 is the formation for n lifting balloons and needs at least n offsets; the
        /// number of entries also caps the size of the bunch.
        /// </summary>
        public List<OffsetType> balloonOffsets = new();
        /// <summary>
        /// Must not be zero: ArrangeBalloons divides by it.
        /// </summary>
        public int balloonsInRow = 1;
        public float balloonsInRowSize = 0.5f;
        public Vector2 balloonsInRowOffset;
        public float balloonsRotationSpeed;
        public Character character = null!;
        public List<GameObject> collectedBalloons = new();
        public List<GameObject> activatedBalloons = new();

        public int NumberOfActivatedBalloons => activatedBalloons.Count;
        public int NumberOfTotalBalloons => collectedBalloons.Count + activatedBalloons.Count;

        /// <summary>
        /// Both anchors are found by child order, so the bag's first child must stay the reserve
        /// anchor and its second the lift anchor.
        /// </summary>
        private Transform ReserveAnchor => transform.GetChild(0);
        private Transform LiftAnchor => transform.GetChild(1);

        /// <summary>
        /// Created on the first read of Pool, so balloonTemplate must be set by then.
        /// </summary>
        private BalloonPool? _pool;
        private readonly List<GameObject> _pickupsFound = new();

        /// <summary>The bag's balloons: spares for every pickup of the level, popped ones coming back.</summary>
        public BalloonPool Pool => _pool ??= new BalloonPool(balloonTemplate);

        /// <summary>
        /// Plain assignment replaces any handlers already set. A tap and a long tap each activate
        /// one balloon; letting go pops the whole bunch.
        /// </summary>
        protected override void Start()
        {
            var input = InputController.Instance;
            input.OnTapStarted = ActivateBalloon;
            input.OnLongTap = ActivateBalloon;
            input.OnTapEnded = DeactiveAllBalloons;
            character = GetComponentInParent<Character>()!;
            EnabledToActiveBalloon = true;
        }

        /// <summary>A spare for every balloon to pick up in the level shown (it is shown by the first frame's starts).</summary>
        private void FillPool()
        {
            // Set before the work, so an exception further down does not make Update fill the pool
            // again on the next frame.
            _poolFilled = true;
            GameObject.FindGameObjectsWithTag("Balloon", _pickupsFound);
            var count = _pickupsFound.Count;
            Pool.Fill(count);
            collectedBalloons.EnsureCapacity(count);
            activatedBalloons.EnsureCapacity(count);
            ReserveAnchor.ReserveChildren(count);
            LiftAnchor.ReserveChildren(count);
            // Each pickup's own material (which its balloon takes over) is made now rather than at the pickup.
            foreach (var pickup in _pickupsFound) _ = pickup.GetComponent<MeshRenderer>()?.material;
            // Emptied so the list does not hold on to pickups that are destroyed later.
            _pickupsFound.Clear();
        }

        private bool _poolFilled;

        protected override void OnTriggerEnter(Collider other)
        {
            // RemoveBallon retags a dropped balloon "Untagged", so this test keeps it from being
            // collected again.
            if (!other.gameObject.CompareTag("Balloon")) return;
            var renderer = other.GetComponent<MeshRenderer>();
            AddBalloon(renderer!.material);
            Destroy(other.gameObject);
            GameSounds.Play(SoundCue.BalloonPickup);
        }

        public void AddBalloon(Material balloonMaterial)
        {
            var balloon = Pool.Take();
            var renderer = balloon.GetComponent<MeshRenderer>();
            if (renderer != null) renderer.material = balloonMaterial;
            collectedBalloons.Add(balloon);
            RunRecord.BalloonCollected();
            ArrangeBalloons();
        }

        /// <summary>
        /// Lays out the whole reserve from list order, rows filling from the bottom and centred on
        /// the anchor. With 3 per row, size 0.5 and zero offsets, index 5 gives row 1, column 2: x
        /// = 0.5 * (2 - 1) = 0.5 and y = 0.59 + 0.5 = 1.09.
        /// </summary>
        private void ArrangeBalloons()
        {
            var k = balloonsInRow;
            var s = balloonsInRowSize;
            var anchor = ReserveAnchor;
            for (var i = 0; i < collectedBalloons.Count; i++)
            {
                var row = i / k;
                var column = i - k * row;
                var t = collectedBalloons[i].transform;
                t.SetParent(anchor);
                // Scale and position are local to the anchor, so they are set after the parent.
                t.localScale = new Vector3(s, s, s);
                t.localPosition = new Vector3(
                    (s + balloonsInRowOffset.X) * (column - (k - 1) / 2f),
                    0.59f + (s + balloonsInRowOffset.Y) * row,
                    -0.71f);
            }
        }

        private void ActivateBalloon()
        {
            if (!EnabledToActiveBalloon) return;
            if (TargetHeight >= MaxHeight)
            {
                TargetHeight = MaxHeight;
                return;
            }
            if (GameController.Instance.GameEnded) return;
            if (collectedBalloons.Count == 0) return;
            // A further balloon needs a formation of its own; with 5 entries, a tap while 5 are
            // lifting does nothing.
            if (activatedBalloons.Count >= balloonOffsets.Count) return;

            // Taken from the end, so the others keep their indexes and places and the reserve
            // needs no new layout.
            var balloon = collectedBalloons[^1];
            collectedBalloons.RemoveAt(collectedBalloons.Count - 1);
            balloon.transform.SetParent(LiftAnchor);
            var ropes = balloon.GetComponent<Ropes>();
            if (ropes != null) ropes.enabled = true;
            character.OffGravity();
            var index = Random.Range(0, activatedBalloons.Count);
            // Balloons from this index on move up one slot; Update then eases each to the offset
            // of its new index.
            activatedBalloons.Insert(index, balloon);
            // Counted after the insert and measured from the runner's present height: a second
            // balloon at height 20 gives 20 + 13 * 2 = 46.
            TargetHeight = character.transform.position.Y + LiftPerBalloon * activatedBalloons.Count;
            character.SetFlag(Character.State.FLYING, true);
            RunRecord.BalloonActivated();
            var lifting = activatedBalloons.Count;
            GameSounds.Play(lifting == 1 ? SoundCue.Press : SoundCue.ExtraBalloon, lifting);
        }

        public void DeactiveAllBalloons()
        {
            // After the end the bunch is left whole, because Update still has to carry it away.
            if (GameController.Instance.GameEnded) return;
            while (activatedBalloons.Count > 0)
            {
                Burst(activatedBalloons[0]);
                activatedBalloons.RemoveAt(0);
            }
            character.SetFlag(Character.State.FLYING, false);
            // Undoes the turn Update has built up, so the next bunch starts unrotated.
            LiftAnchor.rotation = Quaternion.Identity;
            TargetHeight = 0f;
        }

        /// <summary>
        /// Pops one lifting balloon. The rest move down an index and ease into the next smaller
        /// formation; the flying flag is cleared only when the last one goes.
        /// </summary>
        public void DeactiveBalloon()
        {
            if (GameController.Instance.GameEnded || activatedBalloons.Count == 0) return;
            Burst(activatedBalloons[0]);
            activatedBalloons.RemoveAt(0);
            if (activatedBalloons.Count == 0) character.SetFlag(Character.State.FLYING, false);
        }

        /// <summary>
        /// Knocks the last balloon off the reserve. An empty reserve loses the game, even if
        /// balloons are still lifting, since only collectedBalloons is checked.
        /// </summary>
        public void RemoveBallon()
        {
            if (collectedBalloons.Count == 0)
            {
                GameController.Instance.Lose();
                return;
            }
            var balloon = collectedBalloons[^1];
            collectedBalloons.RemoveAt(collectedBalloons.Count - 1);
            var body = balloon.GetComponent<Rigidbody>();
            // No longer kinematic, the body is moved by physics and can fall.
            if (body != null) body.isKinematic = false;
            // Moved out of the bag, to the parent of the bag's parent or to the scene root if
            // there is none, so it stops following the runner.
            balloon.transform.SetParent(transform.parent?.parent);
            balloon.tag = "Untagged";
        }

        /// <summary>
        /// Pops the whole reserve; unlike the methods that pop lifting balloons, it also works
        /// after the game has ended.
        /// </summary>
        public void DeactivateColletedBalloons()
        {
            while (collectedBalloons.Count > 0)
            {
                Burst(collectedBalloons[0]);
                collectedBalloons.RemoveAt(0);
            }
        }

        private static void Burst(GameObject balloon) => balloon.GetComponent<BurstBehaviour>()?.Burst();

        protected override void Update()
        {
            if (!_poolFilled) FillPool();
            // Runs ahead of the end-of-game return, so balloons popped just before the end are
            // still put away.
            _pool?.Tick();
            var dt = Time.deltaTime;
            if (GameController.Instance.GameEnded)
            {
                foreach (var balloon in activatedBalloons)
                {
                    var ropes = balloon.GetComponent<Ropes>();
                    if (ropes != null)
                    {
                        ropes.enabled = false;
                        // Disabling Ropes only stops the line's updates; the line itself has to be
                        // hidden separately.
                        if (ropes.ropes != null) ropes.ropes.enabled = false;
                    }
                    balloon.transform.position += new Vector3(0f, 20f * dt, 0f);
                }
                return;
            }

            var lift = LiftAnchor;
            var hand = character.Hand.position;
            // Follows the hand sideways but keeps the bag's height. Done even with no balloons, so
            // the anchor is in place when the first one is attached.
            lift.position = new Vector3(hand.X, transform.position.Y, hand.Z);
            var n = activatedBalloons.Count;
            if (n == 0) return;
            var formation = balloonOffsets[n - 1].offsets;
            // Share of the remaining distance covered this frame: 0.1 at dt = 0.02. Capping it at
            // 1 below makes a frame longer than 0.2 s land on the target instead of overshooting.
            var k = 5f * dt;
            for (var i = 0; i < n; i++)
            {
                var t = activatedBalloons[i].transform;
                t.localScale = Vector3.Lerp(t.localScale, Vector3.One, MathF.Min(k, 1f));
                t.localPosition = Vector3.Lerp(t.localPosition, formation[i], MathF.Min(k, 1f));
            }
            if (n >= 2) lift.Rotate(Vector3.UnitY, balloonsRotationSpeed * dt, Space.Self);
        }
    }
}

/// <summary>The local offsets of the balloons of one formation.</summary>
[Serializable]
public class OffsetType : ComponentData
{
    /// <summary>
    /// Offset i is the place of activatedBalloons[i], relative to the lift anchor.
    /// </summary>
    public List<Vector3> offsets = new();
}

/// <summary>Ties a lifting balloon to the runner's hand with its line.</summary>
public class Ropes : Behaviour
{
    public LineRenderer ropes = null!;
    public Transform connectionPoint = null!;

    protected override void Awake()
    {
        ropes = GetComponent<LineRenderer>()!;
        // The line starts at the balloon's first child, so that child's place in the order
        // matters.
        connectionPoint = transform.GetChild(0);
    }

    /// <summary>
    /// Runs after the frame's Update calls, so the line joins the positions the bunch and hand have
    /// just been given. ActivateBalloon enables this component, and the end of the game or the
    /// pool's restore disables it.
    /// </summary>
    protected override void LateUpdate()
    {
        ropes.SetPosition(0, connectionPoint.position);
        ropes.SetPosition(1, Character.Instance.Hand.position);
    }
}

/// <summary>
/// The pop of a balloon: it vanishes, its burst plays, and it is gone 0.2 s later. Its burst is
/// confetti, but once the run is lost a pop throws only plain bits of the balloon's own colour.
/// </summary>
public class BurstBehaviour : Behaviour
{
    /// <summary>How many bits a pop of a lost run throws.</summary>
    public const int PlainBits = 14;

    public ParticleSystem? burstParticles;
    public MeshRenderer? renderer;

    /// <summary>The pool the balloon comes from: it takes the balloon back instead of it being destroyed.</summary>
    public DefaultNamespace.BalloonPool? pool;

    protected override void Awake() => renderer = GetComponent<MeshRenderer>();

    public void Burst()
    {
        if (renderer != null) renderer.enabled = false;
        if (burstParticles != null)
        {
            // The confetti outlives the balloon: it keeps the balloon's colour and flies on its own.
            if (burstParticles.useParentColor && renderer?.sharedMaterial is { } m) burstParticles.startColor = m.color;
            burstParticles.useParentColor = false;
            var game = DefaultNamespace.GameController.Instance;
            if (game.IsAlive() && game.RunLost)
            {
                burstParticles.palette = null;
                burstParticles.burstCount = PlainBits;
            }
            burstParticles.transform.SetParent(null);
            burstParticles.Play();
            if (pool == null) Destroy(burstParticles.gameObject, burstParticles.startLifetime);
        }
        if (pool != null) pool.Popped(gameObject, burstParticles);
        else Destroy(gameObject, DefaultNamespace.BalloonPool.GoneAfter);
        GameSounds.Play(SoundCue.Pop);
    }
}
