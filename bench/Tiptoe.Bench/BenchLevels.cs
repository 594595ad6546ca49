namespace Tiptoe.Bench;

/// <summary>Level layouts the benchmarks share.</summary>
public static class BenchLevels
{
    /// <summary>
    /// The busiest vision case: eight guards in a level of short walls that cut every cone several times.
    /// </summary>
    public const string EightGuards = """
        map:
          #############
          #X..........#
          #...........#
          #..#..#..#..#
          #...........#
          #.#...#...#.#
          #...........#
          #..#..S..#..#
          #...........#
          #.#...#...#.#
          #...........#
          #..#..#..#..#
          #...........#
          #...........#
          #############

        enemy: at 2,2 facing 135
        enemy: at 10,2 facing 225
        enemy: at 2,12 facing 45
        enemy: at 10,12 facing 315
        enemy: at 6,4 facing 180
        enemy: at 6,10 facing 0
        enemy: at 1,7 facing 90
        enemy: at 11,7 facing 270
        """;
}
