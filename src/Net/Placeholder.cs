namespace SlapDuel.Net;
