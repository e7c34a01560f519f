/*
 * Steers the session's dispatch loop: handle the frame, receive more, or close.
 */
namespace wexo;

public enum PackerError
{
    Success = 0,
    Running = 1,
    Failed = 2,
}
