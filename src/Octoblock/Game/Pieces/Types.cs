namespace Octoblock.Game.Pieces;

/// <summary>The piece shapes as drawn in the catalogue (# a block, rows from the origin row). The names are written into the saved game, so they are a stored format.</summary>
public enum Types
{
    /// <summary>1 block in 1 × 1: #.</summary>
    O0 = 0,
    /// <summary>4 blocks in 2 × 2: ## / ##.</summary>
    O1 = 1,
    /// <summary>9 blocks in 3 × 3: ### / ### / ###.</summary>
    O2 = 2,
    /// <summary>2 blocks in 2 × 1: ##.</summary>
    I0 = 3,
    /// <summary>3 blocks in 3 × 1: ###.</summary>
    I1 = 4,
    /// <summary>4 blocks in 4 × 1: ####.</summary>
    I2 = 5,
    /// <summary>9 blocks in 5 × 5: ..#.. / ..#.. / ##### / ..#.. / ..#..; it never turns, so its shape looks the same turned.</summary>
    I3 = 6,
    /// <summary>3 blocks in 2 × 2: #. / ##.</summary>
    L0 = 7,
    /// <summary>5 blocks in 3 × 3: #.. / #.. / ###.</summary>
    L1 = 8,
    /// <summary>4 blocks in 3 × 2: ### / .#..</summary>
    T0 = 9,
    /// <summary>5 blocks in 3 × 3: ### / .#. / .#..</summary>
    T1 = 10,
    /// <summary>4 blocks in 2 × 3: #. / #. / ##.</summary>
    LB0 = 11,
    /// <summary>4 blocks in 3 × 2: ##. / .##.</summary>
    Z0 = 12,
    /// <summary>5 blocks in 3 × 2: #.# / ###.</summary>
    U0 = 13,
    /// <summary>5 blocks in 3 × 3: .#. / ### / .#..</summary>
    Plus = 14,
    /// <summary>5 blocks in 3 × 3: #.. / ##. / .##.</summary>
    W = 15,
    /// <summary>2 blocks in 2 × 2: .# / #..</summary>
    New1 = 16,
    /// <summary>3 blocks in 3 × 3: ..# / .#. / #...</summary>
    New2 = 17,
    /// <summary>4 blocks in 3 × 2: .## / ##..</summary>
    New3 = 18,
    /// <summary>4 blocks in 2 × 3: .# / .# / ##.</summary>
    New4 = 19,
    /// <summary>6 blocks in 3 × 2: ### / ###.</summary>
    New5 = 20,
    /// <summary>5 blocks in 2 × 3: ## / ## / #..</summary>
    New6 = 21,
    /// <summary>5 blocks in 4 × 2: .### / ##...</summary>
    New7 = 22,
    /// <summary>5 blocks in 4 × 2: .#.. / ####.</summary>
    New8 = 23,
    /// <summary>8 blocks in 3 × 3: ### / #.# / ###.</summary>
    New9 = 24,
    /// <summary>5 blocks in 5 × 1: #####; it turns, so the long line comes upright too.</summary>
    New10 = 25,
}
