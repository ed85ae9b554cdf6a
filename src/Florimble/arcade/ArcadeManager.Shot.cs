using System.Numerics;
using Florimble.Engine.Input;
using Florimble.Engine.Objects;
using QALIX;

/// <summary>The arcade shot cycle: touches with the guide line, flight, parking, groups, drops and scoring.</summary>
public partial class ArcadeManager
{
    public void OnUpdate()
    {
        if (Engine.Time.TimeScale == 0f)
        {
            return;
        }
        if (!_fired)
        {
            InputState input = Engine.Input;
            if (input.TouchCount > 0)
            {
                Touch touch = input.GetTouch(0);
                var f = new Finger(touch.Position.X, touch.Position.Y);
                switch (touch.Phase)
                {
                    case TouchPhase.Began:
                        HandleTouchBegan(f);
                        break;
                    case TouchPhase.Moved:
                        HandleTouchMoved(f);
                        break;
                    case TouchPhase.Ended:
                        HandleTouchEnded(f);
                        break;
                }
            }
        }
        if (_fired && Utils.gamerun && !_shooter.IsAbsent())
        {
            Vector3 p = _shooter!.Transform.Position;
            ParkingStateInfo info = IsFinalParkingIndex(G.bubbleSpeed, collisionEpsilon, p.X, p.Y, _dx, _dy, true);
            _dx = info.dx;
            _dy = info.dy;
            if (info.final)
            {
                ParkBubble(new Vector3(info.x, info.y, 0f));
            }
            else
            {
                _shooter.Transform.Position = new Vector3(info.x, info.y, p.Z);
            }
        }
        OnMoveGird();
    }

    public void HandleTouchBegan(Finger f)
    {
        if (BubbleManager.CheckTouchUI())
        {
            return;
        }
        HandleTouchMoved(f);
    }

    /// <summary>The launcher turns within its limits; the guide line follows the finger itself.</summary>
    public void HandleTouchMoved(Finger f)
    {
        if (BubbleManager.CheckTouchUI())
        {
            return;
        }
        Vector3 w = Engine.ScreenToWorldPoint(new Vector3(f.x, f.y, 0f));
        Vector3 s = GetShooterPosition();
        if (w.Y >= s.Y)
        {
            float a = MathF.Atan2(w.Y - s.Y, w.X - s.X) * 57.29578f;
            _shootingAngle = Math.Clamp(a, G.shootingMinAngle, 180f - G.shootingMinAngle);
            if (cannon is not null)
            {
                cannon.Transform.Rotation = _shootingAngle - 90f;
            }
        }
        Vector3 d = w - s;
        float length = d.Length();
        Vector3 n = length > 0.00001f ? d / length : Vector3.Zero;
        line?.Draw(n, GetTypeShooter());
    }

    public void HandleTouchEnded(Finger f)
    {
        if (BubbleManager.CheckTouchUI())
        {
            return;
        }
        line?.HideLine();
        StartFire();
    }

    public void StartFire()
    {
        _fired = true;
        float radians = _shootingAngle * MathF.PI / 180f;
        _dx = MathF.Cos(radians);
        _dy = MathF.Sin(radians);
        Play(launchClip);
    }

    public Bubble.Type GetTypeShooter() => _shooter.IsAbsent() ? Bubble.Type.None : _shooter!.type;

    /// <summary>One flight step; a wall stops the step at the point where the path meets it.</summary>
    public ParkingStateInfo IsFinalParkingIndex(float speed, float epsilon, float x, float y, float dx, float dy, bool playSound)
    {
        float r = G.radius;
        float left = _boundRect.left + r;
        float right = _boundRect.right - r;
        float nx = x + (speed * dx);
        float ny = y + (speed * dy);
        if (nx < left)
        {
            ny += (left - nx) / dx * dy;
            nx = left;
            dx = -dx;
            if (playSound)
            {
                Play(reboundClip);
            }
        }
        if (nx > right)
        {
            ny += (right - nx) / dx * dy;
            nx = right;
            dx = -dx;
            if (playSound)
            {
                Play(reboundClip);
            }
        }
        if (ny > _boundRect.top - r)
        {
            ny = _boundRect.top - r;
        }
        else if (!IsCollidingOthers(new Vector3(nx, ny, 0f), epsilon))
        {
            return new ParkingStateInfo(false, nx, ny, dx, dy);
        }
        Index cell = Misc.PositionToIndex(_boundRect, new Vector3(nx, ny, 0f));
        if (IsEndPoint(ny))
        {
            return new ParkingStateInfo(true, nx, ny, dx, dy);
        }
        if (!IsIndexValid(cell) || _grid!.Get(cell) is null)
        {
            return new ParkingStateInfo(true, nx, ny, dx, dy);
        }
        while (!(BubbleManager.ApproximatelyEqual(nx, x) && BubbleManager.ApproximatelyEqual(ny, y)))
        {
            nx -= 2f * dx;
            ny -= 2f * dy;
            if (!IsCollidingOthers(new Vector3(nx, ny, 0f), epsilon))
            {
                break;
            }
        }
        Vector3 c = Misc.IndexToPosition(_boundRect, Misc.PositionToIndex(_boundRect, new Vector3(nx, ny, 0f)), -1f);
        return new ParkingStateInfo(true, c.X, c.Y, dx, dy);
    }

    public bool IsCollidingOthers(Vector3 shooterPosition, float epsilon)
    {
        float d = 2f * G.radius * epsilon;
        for (int row = maxRows - 1; row >= 0; row--)
        {
            for (int col = 0; col < G.cols; col++)
            {
                Bubble? b = _grid!.Get(row, col);
                if (b is null)
                {
                    continue;
                }
                Vector3 p = b.Transform.Position;
                float ex = shooterPosition.X - p.X;
                float ey = shooterPosition.Y - p.Y;
                if ((ex * ex) + (ey * ey) <= d * d)
                {
                    return true;
                }
            }
        }
        return false;
    }

    public bool IsCloseEnough(Vector3 pos1, Vector3 pos2, float collisionEpsilon)
    {
        float d = 2f * G.radius * collisionEpsilon;
        float ex = pos1.X - pos2.X;
        float ey = pos1.Y - pos2.Y;
        return (ex * ex) + (ey * ey) <= d * d;
    }

    public void ParkBubble(Vector3 currentPosition)
    {
        Index cell = Misc.PositionToIndex(_boundRect, currentPosition);
        Vector3 c = Misc.IndexToPosition(_boundRect, cell, -1f);
        if (IsIndexValid(cell) && _grid!.Get(cell) is not null)
        {
            return;
        }
        if (_compressorLevel + cell.row >= maxRows)
        {
            loseCallback();
            return;
        }
        if (!IsIndexValid(cell))
        {
            return;
        }
        _shooter!.Transform.Position = c;
        _grid!.Set(cell, _shooter);
        OnChain(cell);
        RemoveBubbles(GetUnlinked(), RemoveType.UnlinkRemoval);
        LoadShooterBubble();
    }

    public void OnChain(Index cell)
    {
        List<Index> chain = GetChain(cell);
        if (chain.Count > 2)
        {
            RemoveBubbles(chain, RemoveType.ChainRemoval);
            Play(destroyGroupClip);
        }
        else
        {
            Play(stickClip);
        }
    }

    public List<Index> GetChain(Index start) =>
        HexSearch.Chain(_grid!.Get, _visited, start, _shooter!.type);

    public bool InNewChain(Index next, Bubble.Type type) => HexSearch.Joins(_grid!.Get, _visited, next, type);

    public bool IsIndexValid(Index index) => HexSearch.IsInside(index, maxRows);

    public void ClearVisitedList() => Array.Clear(_visited);

    public List<Index> GetUnlinked() => HexSearch.Unlinked(_grid!.Get, _visited);

    public void RemoveBubbles(List<Index> list, RemoveType type)
    {
        for (int k = 0; k < list.Count; k++)
        {
            Bubble b = _grid!.Get(list[k])!;
            FallEffect fall = b.SceneObject.AddComponent<FallEffect>();
            fall.gravity = 1500f;
            if (type == RemoveType.UnlinkRemoval)
            {
                fall.initialVelocity = 0f;
                fall.initialAngle = 0f;
            }
            else
            {
                fall.initialAngle = k == 0 ? 15f : k == list.Count - 1 ? 165f : Engine.Random.Range(15f, 175f);
                fall.initialVelocity = Engine.Random.Range(100f, 200f);
            }
            fall.lowerLimit = _boundRect.bottom;
            if (effect is not null)
            {
                Engine.Instantiate(effect, b.Transform.Position);
            }
            _grid.Remove(list[k]);
            totalScore += scoreOneBall;
            uiArcade?.SetTextScore(totalScore);
        }
    }

    public void LoadShooterBubble()
    {
        if (_grid!.Count >= 1)
        {
            if (_next.IsAbsent())
            {
                _next = GetOneBubbleAtPosition(GetNextPosition(), Bubble.Type.None);
                _next.Transform.LocalScale = Vector3.One * 1.1f;
            }
            _shooter = GetOneBubbleAtPosition(GetShooterPosition(), _next!.type);
            Engine.Destroy(_next.SceneObject);
            _next = GetOneBubbleAtPosition(GetNextPosition(), Bubble.Type.None);
            _next.Transform.LocalScale = Vector3.One * 1.1f;
            Florimble.Engine.Rendering.SpriteRenderer? renderer = _next.SceneObject.GetComponent<Florimble.Engine.Rendering.SpriteRenderer>();
            if (renderer is not null)
            {
                renderer.sortingOrder = 1;
            }
        }
        _fired = false;
    }

    public void ChangeBubble()
    {
        if (_shooter.IsAbsent() || _next.IsAbsent())
        {
            return;
        }
        var a = _shooter!.SceneObject.GetComponent<Florimble.Engine.Rendering.SpriteRenderer>();
        var b = _next!.SceneObject.GetComponent<Florimble.Engine.Rendering.SpriteRenderer>();
        if (a is not null && b is not null)
        {
            (a.sprite, b.sprite) = (b.sprite, a.sprite);
        }
        (_shooter.type, _next.type) = (_next.type, _shooter.type);
    }
}
