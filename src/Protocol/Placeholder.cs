namespace SlapDuel.Protocol;
