using System.Text;
using Zorbe.Engine.Skeletal2D;

namespace Zorbe.Engine.Tests.Skeletal2D;

/// <summary>
/// A small skeleton: a root at (10, 0); an arm on it at (20, 0), turned a quarter and twice as long (so its x axis
/// points up, two units a unit); a hand on the arm 5 along. Slots back to front: body, arm, hand.
/// </summary>
internal static class SkeletonFixture
{
    public const string Json = """
    {
      "format": 1,
      "name": "Tester",
      "atlas": { "width": 64, "height": 32, "regions": { "body": [0, 0, 32, 16], "arm": [32, 0, 16, 16], "armUp": [48, 0, 16, 16], "hand": [0, 16, 8, 8] } },
      "bones": [
        { "name": "root", "x": 10 },
        { "name": "arm", "parent": "root", "x": 20, "rotation": 90, "scaleX": 2 },
        { "name": "hand", "parent": "arm", "x": 5 }
      ],
      "slots": [
        { "name": "body", "bone": "root", "attachment": "body" },
        { "name": "arm", "bone": "arm", "attachment": "arm", "color": "#FFFFFF" },
        { "name": "hand", "bone": "hand" }
      ],
      "attachments": {
        "body": { "body": {} },
        "arm": { "arm": { "x": 8 }, "armUp": { "x": 8, "width": 32 } },
        "hand": { "hand": { "rotation": 45 } }
      },
      "animations": {
        "swing": {
          "bones": {
            "arm": { "rotate": [ { "time": 0 }, { "time": 1, "value": 90 }, { "time": 2, "value": 180, "curve": "stepped" }, { "time": 3, "value": 0 } ] },
            "root": { "translate": [ { "time": 0 }, { "time": 2, "x": 4, "y": -2 } ], "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 2, "x": 3, "y": 0 } ] }
          }
        },
        "dress": {
          "duration": 2,
          "slots": {
            "arm": {
              "attachment": [ { "time": 0, "name": "arm" }, { "time": 0.5, "name": "armUp" }, { "time": 1, "name": null } ],
              "color": [ { "time": 0, "color": "#FFFFFF" }, { "time": 1, "color": "#FF000000" } ]
            },
            "hand": { "attachment": [ { "time": 0.25, "name": "hand" } ] }
          }
        },
        "clap": {
          "duration": 1,
          "events": [ { "time": 0.5, "name": "Clap", "int": 2, "float": 0.5, "string": "loud" }, { "time": 0, "name": "Begin" } ]
        }
      }
    }
    """;

    public static SkeletonData Data() => SkeletonJson.Read(Encoding.UTF8.GetBytes(Json), "fixture");
}
