# Vornak's dedicated host and master server, built self-contained for Linux and run as a non-root user.
#   docker build -t vornak .
#   docker run -it -p 25000:25000/udp -v vornak-host:/data vornak            # a host; /data/server.toml is read when present
#   docker run -p 23466:23466/udp --entrypoint /opt/master/Vornak.MasterServer vornak --port 23466
# The profile (preferences, records, bans, log) lives on the /data volume. `docker attach` reaches the console.
FROM mcr.microsoft.com/dotnet/sdk:10.0 AS build
WORKDIR /src
COPY . .
RUN dotnet publish src/Vornak.Desktop -c Release -r linux-x64 --self-contained -nologo -o /out/vornak \
 && dotnet publish src/Vornak.MasterServer -c Release -r linux-x64 --self-contained -nologo -o /out/master

FROM mcr.microsoft.com/dotnet/runtime-deps:10.0
RUN useradd --system --uid 10001 --home-dir /data --shell /usr/sbin/nologin vornak \
 && mkdir -p /data && chown vornak:vornak /data
COPY --from=build /out /opt
USER vornak
VOLUME ["/data"]
# The game port (UDP) and the metrics endpoint (TCP, served on every address only when --metrics-address says so).
EXPOSE 25000/udp 9100/tcp
STOPSIGNAL SIGTERM
ENTRYPOINT ["/opt/vornak/Vornak", "--headless", "--profile", "/data"]
