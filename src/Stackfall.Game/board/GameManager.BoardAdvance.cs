using System.Numerics;
using Stackfall.Engine;

namespace Stackfall.Game;

public sealed partial class GameManager
{
    /// <summary>The board advance: a fixed step towards the player every 0.02 s, a new row per unit travelled.</summary>
    internal IEnumerator<Wait> lower_stack()
    {
        // Progress towards the next row counts from where the board is now (also after a second chance).
        float distance_to_next_row = StackHolder.Position.Z;
        int warning_counter = 0;
        float block_movement = speed_stage ? 0.03f : 0.02f;
        while (true)
        {
            var holder = StackHolder.Position;
            float depth = holder.Z - block_movement;
            StackHolder.Position = new Vector3(holder.X, holder.Y, depth);

            // The float error of the accumulated depth makes this 49 or 51 steps now and then.
            if (distance_to_next_row - depth >= 1.0f)
            {
                distance_to_next_row -= 1.0f;
                row_dropped -= 1;
                dynamic_row_count += 1;
                if (row_dropped >= 0)
                    generate_stack_row(row_dropped, initial_stack_y_pos - row_dropped - dynamic_row_count, true);
            }

            // Stars are not children of the stack holder: they move here.
            for (int i = 0; i < stars.Length; i++)
            {
                var star = stars[i];
                if (!SceneObject.Exists(star)) continue;
                var sp = star!.Position;
                float z = sp.Z - block_movement;
                star.Position = new Vector3(sp.X, sp.Y, z);
                if (z < -8.5f) Scene.Destroy(star);
            }

            warning_counter += 1;
            if (warning_counter == 10)
            {
                warning_counter = 0;
                bool danger = false;
                for (int i = 0; i < tiles.Length; i++)
                {
                    var stack = tiles[i];
                    if (SceneObject.Exists(stack) && stack!.ActiveInHierarchy && stack.Position.Z <= -4.0f)
                    {
                        danger = true;
                        break;
                    }
                }
                if (danger && !Warnings.ActiveSelf)
                {
                    sounds.s_warning.Play();
                    Warnings.SetActive(true);
                }
                else if (!danger && Warnings.ActiveSelf)
                {
                    sounds.s_warning.Stop();
                    Warnings.SetActive(false);
                }
            }

            yield return Wait.ForSeconds(0.02f);
        }
    }
}
