namespace HelloGame;

/// <summary>
/// The rules of the game, apart from input and drawing: blocks fall at growing speed, the paddle
/// catches them for a point each, and the round ends after <see cref="MaxMisses"/> blocks fall past.
/// Positions are field units, (0,0) top left.
/// </summary>
public sealed class CatchRound
{
    public const float Width = 1280;
    public const float Height = 720;
    public const float PaddleWidth = 180;
    public const float PaddleHeight = 18;
    public const float PaddleTop = 650;
    public const float PaddleSpeed = 900;
    public const float BlockSize = 40;
    public const int MaxMisses = 5;

    private readonly Random _random;
    private float _untilNextBlock;

    public CatchRound(int seed)
    {
        _random = new Random(seed);
        Restart();
    }

    /// <summary>The paddle's centre.</summary>
    public float PaddleX { get; private set; }

    public List<FallingBlock> Blocks { get; } = [];

    public int Score { get; private set; }

    public int Misses { get; private set; }

    public bool IsOver => Misses >= MaxMisses;

    public void Restart()
    {
        Blocks.Clear();
        Score = 0;
        Misses = 0;
        PaddleX = Width / 2;
        _untilNextBlock = 0.5f;
    }

    /// <summary>Puts the paddle's centre at <paramref name="x"/>, kept inside the field.</summary>
    public void SetPaddle(float x) => PaddleX = Math.Clamp(x, PaddleWidth / 2, Width - PaddleWidth / 2);

    /// <summary>Moves the paddle by <paramref name="direction"/> (-1 left, 1 right) for <paramref name="seconds"/>.</summary>
    public void MovePaddle(float direction, float seconds) => SetPaddle(PaddleX + direction * PaddleSpeed * seconds);

    public void Step(float seconds)
    {
        if (IsOver)
        {
            return;
        }
        _untilNextBlock -= seconds;
        if (_untilNextBlock <= 0)
        {
            // Faster and more often as the score grows, so a round does not go on for ever.
            _untilNextBlock = MathF.Max(0.35f, 1.2f - Score * 0.03f);
            Blocks.Add(new FallingBlock
            {
                X = (float)_random.NextDouble() * (Width - BlockSize),
                Y = -BlockSize,
                Speed = 180 + Score * 12 + (float)_random.NextDouble() * 80,
                Hue = _random.Next(FallingBlock.HueCount),
            });
        }
        for (var i = Blocks.Count - 1; i >= 0; i--)
        {
            var block = Blocks[i];
            var wasAbove = block.Y + BlockSize <= PaddleTop;
            block.Y += block.Speed * seconds;
            if (wasAbove && block.Y + BlockSize > PaddleTop && Overlaps(block))
            {
                Score++;
                Blocks.RemoveAt(i);
            }
            else if (block.Y > Height)
            {
                Misses++;
                Blocks.RemoveAt(i);
            }
        }
    }

    private bool Overlaps(FallingBlock block) =>
        block.X + BlockSize > PaddleX - PaddleWidth / 2 && block.X < PaddleX + PaddleWidth / 2;
}
