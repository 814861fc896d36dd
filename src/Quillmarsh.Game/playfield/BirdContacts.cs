/*
 * Turns the contacts gathered for a bird into riding, popping and flying. ProcessCollisions drives
 * it: it first drains the triggers, where a scoop may take the bird aboard, then reacts to solid
 * contacts with the table limit, scoops and other birds. Boarding goes through TweenOntoScoop and
 * SnapToScoopSpot, and DisconnectFromScoop undoes it for the pop methods. TossBird ends a ride
 * with a timed flight whose steps hand the bird over and then destroy it, unless InterruptExit is
 * raised first. ScoopRef, Scooped, State and ScoopBuffer are the shared state that decides which
 * of these may happen.
 */
using System.Collections;
using System.Numerics;
using Quillmarsh.Engine;

namespace Quillmarsh.Game;

/// <summary>How a bird reads its contacts, boards a scoop, rides it and leaves it, and its flights.</summary>
public sealed partial class Bird
{
    /// <summary>
    /// Scratch lists reused by BirdIsNeededForOrder so that a query allocates nothing: _needA takes
    /// the kinds already riding, _needB the requests still open. Their contents mean nothing
    /// between calls.
    /// </summary>
    private readonly List<BirdTypes> _needA = new(8);
    private readonly List<BirdTypes> _needB = new(4);

    /// <summary>Whether the order the scoop serves (or the bin) still wants this bird.</summary>
    public bool BirdIsNeededForOrder(Scoop scoop)
    {
        // A bin scoop serves no order, so this is settled by kind alone, before any ticket spot is
        // looked up.
        if (scoop.ScoopType == ScoopTypes.Bomb)
            return ThisBirdType is BirdTypes.Bombird or BirdTypes.Turd || PowerupType == PowerupTypes.Vacuum;
        if (ThisBirdType == BirdTypes.Powerup) return true;
        int spot = scoop.TargetTicketSpotID;
        // The range test must come before OrderRefs is indexed: only spots 0 to 3 have an order,
        // and a higher number is a bin. An order that is missing or hidden wants nothing.
        if (spot is < 0 or > 3 || scoop.OrderRefs[spot] is not { } orderObj || !orderObj.activeInHierarchy) return false;
        var order = orderObj.GetComponent<Order>();
        if (order is null) return false;

        _needA.Clear();
        _needB.Clear();
        foreach (var go in scoop.ScoopedBirds)
            if (go.GetComponent<Bird>() is { Gone: false } b) _needA.Add(b.ThisBirdType);
        // Requests already met are left out, and no more than three slots are read whatever
        // BirdCount says.
        for (int i = 0; i < order.BirdCount && i < 3; i++)
            if (!order.MetRequests[i]) _needB.Add((BirdTypes)order.BirdTypesInOrder[i]);

        // Exact kinds cancel first, and only the riders left over use up wildcards. With Red and
        // Wild open and Red and Blue aboard, Red cancels Red, Blue takes Wild, and nothing more is
        // needed. Walking backwards lets RemoveAt drop an entry without shifting those not yet
        // visited.
        for (int i = _needA.Count - 1; i >= 0; i--)
        {
            int j = _needB.IndexOf(_needA[i]);
            if (j < 0) continue;
            _needB.RemoveAt(j);
            _needA.RemoveAt(i);
        }
        while (_needA.Count > 0 && _needB.Remove(BirdTypes.Wild)) _needA.RemoveAt(_needA.Count - 1);
        // What is left in _needB are requests that no rider covers. If there are none, another
        // bird would be surplus, even one of a requested kind.
        if (_needB.Count == 0) return false;
        return _needB.Contains(ThisBirdType) || _needB.Contains(BirdTypes.Wild);
    }

    /// <summary>
    /// The trigger sits somewhere below the scoop, so the scoop is found through FindRoot. The
    /// result is null when any link is missing, and callers then skip the trigger.
    /// </summary>
    private static Scoop? ScoopOf(Collider trigger) => trigger.GetComponent<FindRoot>()?.Root?.GetComponent<Scoop>();

    public void ProcessCollisions()
    {
        // Triggers go first because boarding changes Scooped and the body's kinematic state, which
        // the collision branches below test. A bird seated in this pass is therefore not knocked
        // away by a neighbour.
        ProcessTriggers();
        var list = _contacts.CollisionList;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            var other = c.gameObject;
            if (other is null || other.IsDestroyed) continue;
            if (other.name == FieldNames.Limit)
            {
                // Only the five ordinary kinds bounce back from the limit, and only while low and
                // still ragdolling.
                if (!_body.isKinematic && ThisBirdType is BirdTypes.Red or BirdTypes.Blue or BirdTypes.Green or BirdTypes.Orange or BirdTypes.Pigeon
                    && transform.position.Y < 3f && RagdollCounter > 0f) FasterPop();
            }
            else if (other.CompareTag(FieldNames.ScoopTag) && ScoopBuffer <= 0f)
            {
                var scoopBody = c.rigidbody;
                float speed = scoopBody?.velocity.Length() ?? 0f;
                if (ThisBirdType == BirdTypes.Egg)
                {
                    // Knocks grow with scoop speed up to 5: a scoop at speed 10 adds 3, one at 20
                    // would give 6 and adds 5. That cap still exceeds the first egg threshold of
                    // 4.9, so one hard knock cracks a fresh egg.
                    float force = MathF.Min(0.3f * speed, 5f);
                    LogEggKnock(force);
                    EventRouter.Publish(Globals.Events.SendDebugString, force);
                    EggTimer += force;
                }
                else if (IsMoneyBag && 0.3f * speed > 3f)
                {
                    ShaknBankn();
                    FastPop();
                }
                Ragdoll();
            }
            else if (other.CompareTag(FieldNames.BirdTag))
            {
                // The vector d points from the other bird to this one, so a velocity along it
                // separates the two.
                var otherBird = other.GetComponentInParent<Bird>();
                var d = transform.position - other.transform.position;
                if (!Scooped && State != BirdStates.Flapping && otherBird is { State: BirdStates.Flapping } && !_body.isKinematic && !IsFat)
                {
                    Ragdoll();
                    // The upward part is the sum of the two sideways parts, so the launch is at
                    // least 45 degrees steep. For d = (3, 0.2, 0) the direction is (3, 3, 0) and
                    // the velocity about (14.1, 14.1, 0). With no sideways distance the vector is
                    // zero and cannot be normalized, hence the length test.
                    var dir = new Vector3(d.X, MathF.Abs(d.X) + MathF.Abs(d.Z), d.Z);
                    if (dir.LengthSquared() > 1e-6f) _body.velocity = 20f * Vector3.Normalize(dir);
                }
                else if (other.transform.position.Y - transform.position.Y > 1f && !_body.isKinematic && !IsFat)
                {
                    // The other bird is more than 1 above, so d points downward and this bird is
                    // driven out from underneath it.
                    Ragdoll();
                    if (d.LengthSquared() > 1e-6f) _body.velocity = 20f * Vector3.Normalize(d);
                }
            }
        }
        _contacts.Consume();
    }

    private const string EggKnocked = "scoop collided with egg. Force ";

    // Eggs are knocked all game long: the line is written from the stack, the number formatted in place
    // (an interpolated line boxes it).
    private static void LogEggKnock(float force)
    {
        // The prefix takes 31 characters, which leaves 33 for a number between 0 and 5. If
        // formatting failed, digits would be 0 and the line would end after the prefix.
        Span<char> line = stackalloc char[64];
        EggKnocked.AsSpan().CopyTo(line);
        force.TryFormat(line[EggKnocked.Length..], out int digits, default, System.Globalization.CultureInfo.InvariantCulture);
        Log.Info(line[..(EggKnocked.Length + digits)]);
    }

    private void ProcessTriggers()
    {
        var list = _contacts.TriggerList;
        // Goes false when a trigger settles the matter for this pass, by a refusal, an egg knock,
        // a money bag hit or a slide-under scoop. The loop then stops, and the exit trigger below
        // is not examined.
        bool reachedEnd = true;
        while (list.Count > 0)
        {
            var trigger = list[0];
            // Removed before any test, because the continue statements below would otherwise read
            // the same entry forever.
            list.RemoveAt(0);
            if (trigger is null || trigger.IsDestroyed) continue;
            string n = trigger.gameObject.name;
            if (n == FieldNames.BigTrigger && !Scooped && State != BirdStates.Tossed && ThisBirdType != BirdTypes.Egg)
            {
                var scoop = ScoopOf(trigger);
                if (scoop is null) continue;
                // ScoopRef is set before the need test and stays set when the bird is not wanted.
                // It only says which scoop was last met; Scooped says whether the bird is riding.
                ScoopRef = scoop.gameObject;
                if (!BirdIsNeededForOrder(scoop)) continue;
                // Coins may board a full scoop here because they are listed apart from birds and
                // take no place. A fat bird needs a scoop without birds, and an encumbered scoop
                // takes nobody.
                if ((scoop.ScoopedBirds.Count >= scoop.MaxBirds && PowerupType != PowerupTypes.Coin)
                    || (scoop.ScoopedBirds.Count > 0 && IsFat) || scoop.Encumbered)
                {
                    ScoopRef = null;
                    reachedEnd = false;
                    break;
                }
                if (IsMoneyBag) continue;
                ScoopBuffer = 0f;
                scoop.PositionList.Clear();
                TweenOntoScoop();
                Scooped = true;
                // Remembers which trigger took the bird, so that on a slide-under scoop only
                // leaving that same trigger lets it go.
                ConnectedUsingBigCollider = true;
                Audio.PlayAt("shovelscoop", transform.position);
            }
            else if (n == FieldNames.ScoopTrigger && !Scooped && ScoopBuffer <= 0f && State != BirdStates.Tossed)
            {
                var scoop = ScoopOf(trigger);
                if (scoop is null) continue;
                ScoopRef = scoop.gameObject;
                // An egg is never carried. Touching the scoop adds 5, enough to pass 4.9 from
                // zero, and a cracked egg held at 5 reaches 10 and passes 9.9.
                if (ThisBirdType == BirdTypes.Egg)
                {
                    ScoopRef = null;
                    EggTimer += 5f;
                    reachedEnd = false;
                    break;
                }
                if (IsMoneyBag)
                {
                    ScoopRef = null;
                    ShaknBankn();
                    FastPop();
                    reachedEnd = false;
                    break;
                }
                // Only a magnet scoop asks here whether the bird is needed; the others pick up
                // unwanted birds too. Unlike the big trigger, this one makes no exception for
                // coins when the scoop is full.
                if ((scoop.ScoopType == ScoopTypes.Magnet && !BirdIsNeededForOrder(scoop))
                    || scoop.ScoopedBirds.Count >= scoop.MaxBirds || (scoop.ScoopedBirds.Count > 0 && IsFat) || scoop.Encumbered)
                {
                    ScoopRef = null;
                    reachedEnd = false;
                    break;
                }
                // A slide-under scoop does not board birds through this trigger. ScoopRef is kept,
                // since the exit check below compares against it.
                if (scoop.SlideUnder)
                {
                    reachedEnd = false;
                    break;
                }
                scoop.PositionList.Clear();
                TweenOntoScoop();
                Scooped = true;
                Audio.PlayAt("shovelscoop", transform.position);
            }
            else if (n == FieldNames.TapTrigger && !Scooped && ScoopBuffer <= 0f && State != BirdStates.Tossed && !_body.isKinematic)
            {
                if (ThisBirdType == BirdTypes.Egg) EggTimer += 5f;
                Ragdoll();
                var away = transform.position - trigger.transform.position;
                // Only the horizontal direction counts: the bird leaves at 10 sideways and 5
                // upward. Tapped from exactly above or below, it just goes up.
                away.Y = 0;
                var unit = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.Zero;
                _body.velocity = 10f * unit + new Vector3(0, 5f, 0);
                if (IsMoneyBag)
                {
                    ShaknBankn();
                    FastPop();
                }
                else if (IsCoin)
                {
                    // A tap is no fling: a scoop the coin merely passed must not redirect it.
                    ScoopRef = null;
                    TossBird();
                    Audio.PlayAt("coincollect", transform.position);
                }
            }
        }
        if (!reachedEnd) return;
        var exit = _contacts.ExitTrigger;
        // Riders of a slide-under scoop are listed but not parented to a seat by TweenOntoScoop,
        // so leaving its trigger is what ends their ride.
        if (exit is not null && !exit.IsDestroyed && exit.gameObject.name is FieldNames.BigTrigger or FieldNames.ScoopTrigger
            && ScoopOf(exit) is { SlideUnder: true } slide && slide.gameObject == ScoopRef && State != BirdStates.Tossed)
        {
            if (ConnectedUsingBigCollider && exit.gameObject.name == FieldNames.BigTrigger)
            {
                ConnectedUsingBigCollider = false;
                DisconnectFromScoop();
                Audio.PlayAt("drop", transform.position);
            }
            else if (!ConnectedUsingBigCollider && exit.gameObject.name == FieldNames.ScoopTrigger)
            {
                DisconnectFromScoop();
                Audio.PlayAt("drop", transform.position);
            }
        }
        _contacts.ExitTrigger = null;
    }

    /// <summary>A money bag knocked about; its coin-spitting lives with the other power-ups.</summary>
    partial void OnShaknBankn();

    public void ShaknBankn() => OnShaknBankn();

    /// <summary>
    /// Needs ScoopRef to be set and does nothing without a scoop. The caller sets Scooped
    /// afterwards; this method only seats and lists the bird.
    /// </summary>
    public void TweenOntoScoop()
    {
        var scoop = ScoopRef?.GetComponent<Scoop>();
        if (scoop is null) return;
        if (h is not null)
        {
            h.seeThrough = false;
            h.ConstantOnImmediate(Highlighter.Yellow);
        }
        bool coin = IsCoin;
        if (!scoop.SlideUnder)
        {
            Tweens.Kill(transform);
            Ragdoll();
            // The seat is the number of birds aboard before this one is added, so the third bird
            // gets index 2. A coin shares seat 0, and a bird boarding an already full scoop shares
            // the last seat.
            int seat = coin ? 0 : scoop.ScoopedBirds.Count;
            if (!coin && seat >= scoop.MaxBirds) seat--;
            ScoopPosIndex = Math.Max(0, seat);
            SnapToScoopSpot();
            if (IsFat)
            {
                // While this is set, ProcessTriggers refuses further boarders; DisconnectFromScoop
                // clears it.
                scoop.Encumbered = true;
                scoop.SweatParticles?.SetActive(true);
            }
        }
        if (coin) scoop.ScoopedCoins.Add(gameObject);
        else scoop.ScoopedBirds.Add(gameObject);
        scoop.CheckBirdCount = true;
    }

    /// <summary>
    /// Puts the bird on the seat in ScoopPosIndex, clamped to the seats that exist. It serves
    /// boarding, shifting down and a cancelled fling alike, so it resets state, layer and scale
    /// instead of relying on what came before.
    /// </summary>
    public void SnapToScoopSpot()
    {
        var scoop = ScoopRef?.GetComponent<Scoop>();
        if (scoop is null || scoop.ScoopedBirdPos.Count == 0) return;
        var seat = scoop.ScoopedBirdPos[Math.Clamp(ScoopPosIndex, 0, scoop.ScoopedBirdPos.Count - 1)];
        SetLayers(LayerCarried);
        if (!_body.isKinematic) _body.velocity = Vector3.Zero;
        _body.isKinematic = true;
        Appearing = false;
        State = BirdStates.Neutral;
        animator?.SetTrigger("Snap");
        // The scale is restored first, so a pop tween cut short cannot leave the bird at a wrong
        // size; the new tween shrinks it from 1.5 times to normal.
        Grafx.transform.localScale = GrafxOriginalScale;
        Grafx.transform.TweenScale(GrafxOriginalScale, 0.4f).From(GrafxOriginalScale * 1.5f).SetEase(Ease.OutBack);
        // The bird keeps its world position when parented and then glides to local zero, the seat
        // itself. Older tweens are killed in between, since they would pull against that glide.
        transform.SetParent(seat.transform, true);
        Tweens.Kill(transform);
        transform.TweenLocalMove(Vector3.Zero, 0.3f).SetEase(Ease.OutSine);
    }

    public void ShiftDownScoopPosition()
    {
        // The request is cleared even when the bird already sits in seat 0 and has nowhere to go.
        ShiftDown = false;
        if (ScoopPosIndex <= 0) return;
        ScoopPosIndex--;
        SnapToScoopSpot();
    }

    /// <summary>
    /// Undoes boarding and gives the bird back to physics. It also works for a bird with no scoop,
    /// which is how FastPop can use it on the table. ScoopRef is cleared last because the scoop's
    /// lists and load state are reached through it.
    /// </summary>
    public void DisconnectFromScoop()
    {
        h?.ConstantOffImmediate();
        transform.SetParent(null, true);
        Scooped = false;
        _body.isKinematic = false;
        if (ScoopRef?.GetComponent<Scoop>() is { } scoop)
        {
            // Out of every list of that scoop, coins too, so no scoop keeps or brings back a rider that has gone.
            scoop.ForgetRider(gameObject);
            scoop.SweatParticles?.SetActive(false);
            scoop.Encumbered = false;
        }
        ScoopRef = null;
    }

    public void PopOffScoop()
    {
        Pop = false;
        DisconnectFromScoop();
        Scooped = false;
        // The seat tween aims at local zero, which without a parent is the world origin, so it has
        // to go before the new flight starts.
        Tweens.Kill(transform);
        transform.TweenMove(new Vector3(Rng.Range(-6f, 6f), 5f, Rng.Range(-6f, 6f)), 1f).SetEase(Ease.OutSine);
        // While the buffer is above zero the scoop and tap triggers and scoop collisions ignore
        // the bird, so it is not caught again while popping off. The big trigger does not look at
        // it.
        ScoopBuffer = 0.75f;
        ResetVelocityCounter = 0.5f;
        CollideBox.SetActive(false);
        Run(Blink(4));
        Audio.PlayAt("pop", transform.position);
    }

    /// <summary>
    /// Moves a coordinate toward zero and may pass it: -5 by 2 gives -3, while 1 by 3 gives -2.
    /// </summary>
    private static float TowardMiddle(float v, float amount) => v < 0 ? v + amount : v - amount;

    /// <summary>
    /// Pops the bird from where it stands toward the middle of the table, not to a random spot as
    /// PopOffScoop does. From X = 6 with a draw of 2 it lands at X = 4.
    /// </summary>
    public void FastPop()
    {
        Pop = false;
        DisconnectFromScoop();
        Scooped = false;
        var p = transform.position;
        transform.TweenMove(new Vector3(TowardMiddle(p.X, Rng.Range(1f, 4f)), 4f, TowardMiddle(p.Z, Rng.Range(1f, 4f))), 0.75f).SetEase(Ease.OutSine);
        ScoopBuffer = 0.75f;
        ResetVelocityCounter = 0.5f;
    }

    /// <summary>
    /// Leaves ScoopRef, Scooped and the parent alone, since it only throws back a loose bird that
    /// touched the limit.
    /// </summary>
    public void FasterPop()
    {
        var p = transform.position;
        transform.TweenMove(new Vector3(TowardMiddle(p.X, Rng.Range(1f, 4f)), 5f, TowardMiddle(p.Z, Rng.Range(1f, 4f))), 0.5f).SetEase(Ease.OutSine);
        ScoopBuffer = 0.5f;
        ResetVelocityCounter = 0.4f;
    }

    /// <summary>
    /// Magnet triggers are handled at once, outside the queue that ProcessTriggers drains. The need
    /// is tested on entry and again in CheckMagnetAttraction.
    /// </summary>
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.name != FieldNames.MagnetTrigger) return;
        var scoop = other.GetComponentInParent<Scoop>();
        if (scoop is not null && BirdIsNeededForOrder(scoop)) MagnetAttracting = scoop.gameObject;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.gameObject.name != FieldNames.MagnetTrigger || MagnetAttracting is null) return;
        // Leaving another scoop's magnet field must not break the pull of the current one.
        if (other.GetComponentInParent<Scoop>()?.gameObject == MagnetAttracting) MagnetAttracting = null;
    }

    public void CheckMagnetAttraction()
    {
        if (MagnetAttracting is null) return;
        if (!MagnetAttracting.activeInHierarchy) { MagnetAttracting = null; return; }
        var scoop = MagnetAttracting.GetComponent<Scoop>();
        if (scoop is null) { MagnetAttracting = null; return; }
        // The pull aims 3 units in front of the scoop at 3 units per second, so a physics step of
        // 0.02 s moves the bird 0.06. The need is tested after the move, which lets go of a bird
        // once others have filled its request.
        var goal = scoop.transform.position + 3f * scoop.transform.forward;
        var d = goal - transform.position;
        if (d.LengthSquared() > 1e-6f) transform.position += Vector3.Normalize(d) * 3f * Time.fixedDeltaTime;
        if (!BirdIsNeededForOrder(scoop)) MagnetAttracting = null;
    }

    // Flights -----------------------------------------------------------------------------------------

    /// <summary>Flings the bird from its scoop toward where the scoop aims; it counts as delivered 0.3 s into the flight.</summary>
    public void TossBird()
    {
        var tossTarget = Vector3.Zero;
        Scoop? scoop = null;
        bool binScoop = false;
        if (ScoopRef?.GetComponent<Scoop>() is { } s)
        {
            scoop = s;
            // The bird leaves the scoop's lists now, but ScoopRef stays, because TossFlight needs
            // it to report the delivery and a cancelled fling needs it to find the seat.
            if (!s.ScoopedBirds.Remove(gameObject)) s.ScoopedCoins.Remove(gameObject);
            if (s.TargetTicketSpotID <= 3 && s.OrderRefs[s.TargetTicketSpotID]?.GetComponent<Order>() is { } order) order.AddGracePeriod = true;
            tossTarget = s.BirdTossPos;
            binScoop = s.ScoopType == ScoopTypes.Bomb;
        }
        transform.SetParent(null, true);
        CanHop = false;
        State = BirdStates.Tossed;
        SetLayers(LayerCarried);
        // A cancel left over from an earlier flight must not stop this one.
        InterruptExit = false;
        _body.isKinematic = true;
        MakeFeathers();
        Tweens.Kill(transform);
        if (IsCoin && !binScoop && BirdMakerRef?.CoinTossPos is { } coinTarget) tossTarget = coinTarget.transform.position;

        var p0 = transform.position;
        // The Bezier control point is the start raised by 2.5 plus half the target vector. From
        // (2, 1, 0) to (4, 0, 6) it is (4, 3.5, 3).
        var p1 = p0 + new Vector3(0, 2.5f, 0) + tossTarget * 0.5f;
        transform.TweenPath([p0, p1, tossTarget], 0.6f, PathType.Bezier);
        Trail?.SetActive(true);

        _tossScoop = scoop;
        _tossTime = 0f;
        if (InterruptExit) { InterruptExit = false; return; }
        AfterFrames(1, _tossFlight);
    }

    // The toss's steps, made once per bird so that a throw makes no garbage.
    private Action _tossFlight = null!, _tossLanded = null!, _tossGone = null!, _flyByChirp = null!;
    /// <summary>
    /// The scoop that threw the bird, kept for the delivery step and released there; null when a
    /// tapped coin flies on its own.
    /// </summary>
    private Scoop? _tossScoop;
    private float _tossTime;

    /// <summary>
    /// Runs once a frame until 0.3 s have passed, half of the 0.6 s path. Checking InterruptExit on
    /// each run lets a cancel stop the flight before the delivery is published.
    /// </summary>
    private void TossFlight()
    {
        _tossTime += Time.deltaTime;
        if (_tossTime < 0.3f)
        {
            if (InterruptExit) { InterruptExit = false; return; }
            ThenAfterFrames(1, _tossFlight);
            return;
        }
        if (InterruptExit) { InterruptExit = false; return; }
        var scoop = _tossScoop;
        _tossScoop = null;
        // With a scoop, the delivery is announced for judging, and a bin also gets its own catch
        // event. A coin without one has no order to judge it and pays out directly.
        if (ScoopRef is not null && scoop is not null)
        {
            int exit = scoop.TargetTicketSpotID;
            EventRouter.Publish(Globals.Events.BirdExit, this, exit);
            if (exit > 3 && !Gone)
            {
                if (ThisBirdType is BirdTypes.Bombird or BirdTypes.Turd) EventRouter.Publish(Globals.Events.CatchBombird, exit);
                else if (IsVacuum)
                {
                    Delivered = true;
                    EventRouter.Publish(Globals.Events.CatchVacuum, exit);
                }
            }
        }
        else if (IsCoin) EventRouter.Publish(Globals.Events.AddToCoins, 1);
        ThenAfter(0.1f, _tossLanded);
    }

    private void TossLanded()
    {
        // A bird turned away by PopFromExit has raised InterruptExit, so it is neither counted off
        // nor destroyed. Otherwise it is destroyed 0.6 s later, about one second after the throw.
        if (InterruptExit) { InterruptExit = false; return; }
        Globals.birdCount--;
        ThenAfter(0.6f, _tossGone);
    }

    private void TossGone() => DestroyThisBird();

    private void MakeFeathers()
    {
        Color? c = ThisBirdType switch
        {
            BirdTypes.Red => new Color(1, 0, 0),
            BirdTypes.Blue => new Color(0, 0, 1),
            BirdTypes.Green => new Color(0, 1, 0),
            BirdTypes.Orange => new Color(1, 0.5f, 0),
            BirdTypes.Pigeon => new Color(0.5f, 0, 1),
            _ => null,
        };
        // Kinds without a feather colour, or a pool that yields no object, simply give no
        // feathers.
        if (c is null || BirdMakerRef?.FeatherPool?.GetComponent<Pool>()?.GetPoolObject() is not { } feathers) return;
        feathers.transform.position = transform.position + new Vector3(0, 1, 0);
        feathers.SetActive(true);
        if (feathers.GetComponent<ParticleSystem>() is { } ps)
        {
            ps.startColor = c.Value;
            ps.Play();
        }
    }

    /// <summary>
    /// Brings a flung bird back to its seat. InterruptExit stops the pending flight step, and
    /// killing the tween stops the path; both are needed, as they run independently.
    /// </summary>
    public void CancelFling()
    {
        InterruptExit = true;
        Tweens.Kill(transform);
        Scooped = true;
        Toss = false;
        State = BirdStates.Neutral;
        transform.localRotation = Quaternion.Identity;
        Trail?.SetActive(false);
        SnapToScoopSpot();
    }

    /// <summary>
    /// The rejection path used by BirdExitEventCatcher: it stops the flight steps as CancelFling
    /// does, then throws the bird back onto the table through PopOffScoop.
    /// </summary>
    public void PopFromExit()
    {
        InterruptExit = true;
        Tweens.Kill(transform);
        Scooped = false;
        Toss = false;
        State = BirdStates.Neutral;
        transform.localRotation = Quaternion.Identity;
        Trail?.SetActive(false);
        PopOffScoop();
    }
}
